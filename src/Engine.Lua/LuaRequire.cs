using System.Text;

namespace Engine.Lua;

/// <summary>
/// The state's require, in Lua: Lua's own is a native function that looks the module's name up again by C string
/// several times per module (the loaded table twice, the searchers, the stored result), which costs more than the
/// load of a small module by its own name. This one keeps what Lua's does: package.loaded first (any true value is
/// the module), the searchers in order (as Lua's own when a script changed package.searchers), the loader called
/// with the name and the loader's data, its result (or what it stored, or true) kept, and both returned; the same
/// messages. It is compiled without line information and named "=[C]", so tracebacks, error positions and the
/// debugger see it as the native function it stands for.
/// </summary>
internal static class LuaRequire
{
    public const string ChunkName = "=[C]";

    private const string Source = """
local loaded, package, installed, searcher, find = ...
local type, tostring, rawget, error = type, tostring, rawget, error

local function search(name, searchers)
  if type(searchers) ~= "table" then error("'package.searchers' must be a table") end
  local msg, i = "", 1
  while true do
    local s = rawget(searchers, i)
    if s == nil then error("module '" .. name .. "' not found:" .. msg) end
    local loader, data = s(name)
    if type(loader) == "function" then return loader, data end
    local t = type(loader)
    if t == "string" or t == "number" then msg = msg .. "\n\t" .. loader end
    i = i + 1
  end
end

local function require(name)
  local m = loaded[name]
  if m then return m end
  local loader, data
  local searchers = package.searchers
  if searchers == installed and installed[1] == searcher and installed[2] == nil then
    loader, data = find(name)
    if not loader then
      if loader == false then return require(data) end
      error(data)
    end
  else
    local t = type(name)
    if t == "number" then return require(tostring(name)) end
    if t ~= "string" then error("bad argument #1 to 'require' (string expected, got " .. t .. ")") end
    loader, data = search(name, searchers)
  end
  m = loader(name, data)
  if m ~= nil then loaded[name] = m end
  m = loaded[name]
  if m == nil then
    m = true
    loaded[name] = m
  end
  return m, data
end
return require
""";

    // The header of a binary chunk: signature, version, format, the data check, three sizes, the integer and the
    // float checks. The main function's upvalue count follows, then its source, the dump's first string.
    private const int HeaderSize = 31;
    private const byte NoString = 0x80;

    /// <summary>The chunk as a binary chunk stripped of its debug information, its source named <see cref="ChunkName"/>.</summary>
    public static byte[] Compiled(LuaState state)
    {
        var l = state.Handle;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_getglobal(l, "string");
            LuaApi.lua_getfield(l, -1, "dump");
            state.LoadChunk(Encoding.UTF8.GetBytes(Source), ChunkName);
            LuaApi.lua_pushboolean(l, 1);
            state.ProtectedCall(2, 1);
            return Named(LuaApi.ToBytesSpan(l, -1));
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    // A stripped dump stores no source, and its functions would say "=?"; the size of an absent string becomes
    // that of the name, followed by the name.
    private static byte[] Named(ReadOnlySpan<byte> dump)
    {
        var at = HeaderSize + 1;
        if (dump.Length <= at || !dump.StartsWith("\u001bLua"u8) || dump[at] != NoString)
        {
            return dump.ToArray();
        }
        var name = Encoding.UTF8.GetBytes(ChunkName);
        return [.. dump[..at], (byte)(NoString | (name.Length + 1)), .. name, .. dump[(at + 1)..]];
    }
}
