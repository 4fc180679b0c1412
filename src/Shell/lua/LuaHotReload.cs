using System.Globalization;
using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// Reloads a Lua module in the running game (development only): its new source is compiled and run, and its
/// result goes into <c>package.loaded</c>. A table that replaces a table (the module's result, a global class
/// table it assigns, the tables nested in them) is merged into the old one instead: its functions replace the
/// old ones and its new keys are added, while the old values stay. So objects made from the old class tables
/// run the new code, and the module keeps its state and the identity other modules hold. Then the game's
/// <c>OnHotReload(moduleName)</c> is called. A module that does not compile or whose chunk fails keeps the old one.
/// </summary>
public static class LuaHotReload
{
    private const string Reloader = """
        local name, file, src = __hot_reload_name, __hot_reload_file, __hot_reload_source
        __hot_reload_name, __hot_reload_file, __hot_reload_source = nil, nil, nil
        local loaded = package.loaded
        local key = loaded[name] ~= nil and name or (loaded[name:gsub("/", ".")] ~= nil and name:gsub("/", ".")) or nil
        if key == nil then return "N" end
        local fn, err = load(src, "@" .. file)
        if not fn then return "E" .. err end
        local before = {}
        for k, v in pairs(_G) do if type(v) == "table" then before[k] = v end end
        local trace = debug and debug.traceback or tostring
        local ok, result = xpcall(fn, trace, key, file)
        if not ok then return "E" .. tostring(result) end
        local classes, functions, seen = 0, 0, {}
        local function patch(old, new)
          if seen[new] then return end
          seen[new] = true
          classes = classes + 1
          for k, v in pairs(new) do
            local o = rawget(old, k)
            if o == nil then
              rawset(old, k, v)
            elseif type(v) == "function" then
              if o ~= v then rawset(old, k, v); functions = functions + 1 end
            elseif type(v) == "table" and type(o) == "table" and o ~= v then
              patch(o, v)
            end
          end
        end
        local old = loaded[key]
        if type(old) == "table" and type(result) == "table" and old ~= result then
          patch(old, result)
          result = old
        end
        for k, v in pairs(_G) do
          local o = before[k]
          if o ~= nil and o ~= v and type(v) == "table" then patch(o, v); rawset(_G, k, o) end
        end
        if result == nil then result = true end
        loaded[key] = result
        if type(OnHotReload) == "function" then
          local hooked, hookErr = xpcall(OnHotReload, trace, name)
          if not hooked then return "H" .. classes .. "," .. functions .. "\n" .. tostring(hookErr) end
        end
        return "K" .. classes .. "," .. functions
        """;

    /// <summary>Reloads <paramref name="module"/> ("game/mod01") from <paramref name="file"/>; logs what it did and how long it took.</summary>
    public static HotReloadResult Reload(LuaState state, string module, string file, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(clock);
        var started = clock.GetTimestamp();
        string reply;
        try
        {
            var source = File.ReadAllText(file);
            state.SetGlobal("__hot_reload_name", module);
            state.SetGlobal("__hot_reload_file", file);
            state.SetGlobal("__hot_reload_source", source);
            reply = state.DoBuffer(System.Text.Encoding.UTF8.GetBytes(Reloader), "=hotreload") as string ?? "Eno answer from the reloader";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LuaException)
        {
            reply = "E" + e.Message;
        }
        var ms = clock.GetElapsedTime(started).TotalMilliseconds;
        var result = HotReloadResult.Parse(module, reply, ms);
        if (result.Outcome == HotReloadOutcome.Reloaded)
        {
            state.CodeVersion++;
        }
        switch (result.Outcome)
        {
            case HotReloadOutcome.NotLoaded:
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "hot reload: lua '{0}' is not loaded yet; its next require reads the new file ({1:F1} ms)", module, ms));
                break;
            case HotReloadOutcome.Failed:
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "hot reload: lua '{0}' kept the old module, the new one failed after {1:F1} ms: {2}", module, ms, result.Error));
                ScriptErrorOverlay.Find()?.Report("hot reload " + module, result.Error!, logged: true);
                break;
            default:
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "hot reload: lua '{0}' reloaded in {1:F1} ms ({2} tables patched, {3} functions replaced)", module, ms, result.Tables, result.Functions));
                ScriptErrorOverlay.Find()?.DismissFrom("hot reload " + module);
                if (result.Error is { } hook)
                {
                    EngineLog.Error("hot reload: OnHotReload failed: " + hook);
                    ScriptErrorOverlay.Find()?.Report("OnHotReload " + module, hook, logged: true);
                }
                break;
        }
        return result;
    }
}
