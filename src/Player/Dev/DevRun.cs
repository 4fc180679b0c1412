using System.Collections.Concurrent;
using System.CommandLine;
using Engine;
using Game.Logic;
using R3;

namespace Player.Dev;

/// <summary>
/// One run of the player in development mode: the game from its loose content folder, and a watcher on that
/// folder that reloads a changed Lua module in place, rebuilds the code and restarts the game in this process
/// for a changed C# file, and loads changed schemas again. Each reload logs what it did and how long it took.
/// </summary>
public sealed class DevRun : IDisposable
{
    public static readonly Option<string?> DevOption = new("--dev")
    {
        Description = "CONTENT: run the game from its loose content folder (development mode): no pack, no CDN; edits to its Lua are reloaded while it runs, edits to its C# rebuild and restart it.",
    };

    // Editors save in several writes (truncate, write, rename): a file is taken once it has been quiet this long.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(30);

    private readonly DevContent content;
    private readonly DevelopmentMode mode;
    private readonly BuiltCodeSource code;
    private readonly ConcurrentDictionary<string, long> changed = new(StringComparer.Ordinal);
    private FileSystemWatcher? watcher;
    private IDisposable? pump;
    private EngineLoop? loop;
    private Action? restart;
    private int building;

    private DevRun(DevContent content)
    {
        this.content = content;
        code = new BuiltCodeSource(content);
        mode = new DevelopmentMode(content.Root)
        {
            Code = code,
            SchemaFolder = content.SchemaFolder,
            PackageFolders = content.PackageFolders,
        };
    }

    /// <summary>Makes this run a development run of <paramref name="folder"/>; null (and the reason logged) when it is no content folder.</summary>
    public static DevRun? Begin(string? folder)
    {
        if (folder is null)
        {
            return null;
        }
        DevContent content;
        try
        {
            content = DevContent.Read(folder);
        }
        catch (DevContentException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
        var run = new DevRun(content);
        DevelopmentMode.Current = run.mode;
        EngineLog.Info($"dev: running {content.Root} from its loose files ({content.Projects.Count} code projects, schemas {content.SchemaFolder ?? "none"})");
        return run;
    }

    /// <summary>Starts watching once the loop runs; <paramref name="requestRestart"/> asks the host for a fresh run in this process.</summary>
    public void Attach(EngineLoop engine, Action requestRestart)
    {
        loop = engine;
        restart = requestRestart;
        watcher = new FileSystemWatcher(content.Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        watcher.Renamed += (_, e) => Note(e.FullPath);
        watcher.Error += (_, e) => EngineLog.Warning("dev: the content watcher lost events: " + e.GetException().Message);
        watcher.EnableRaisingEvents = true;
        pump = Observable.EveryUpdate(engine.FrameProvider).Subscribe(this, static (_, run) => run.Pump());
        EngineLog.Info("dev: watching " + content.Root + " for changes");
    }

    private void Note(string path)
    {
        if (!Ignored(path))
        {
            changed[path] = Environment.TickCount64;
        }
    }

    /// <summary>The build's own files and editors' temporary files are no edits.</summary>
    private bool Ignored(string path)
    {
        var relative = Path.GetRelativePath(content.Root, path).Replace('\\', '/');
        var name = Path.GetFileName(path);
        return relative.Split('/').Any(p => p is "bin" or "obj" || p.StartsWith('.'))
            || name.EndsWith('~') || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase);
    }

    private void Pump()
    {
        if (changed.IsEmpty)
        {
            return;
        }
        var now = Environment.TickCount64;
        foreach (var (path, at) in changed)
        {
            if (now - at >= Quiet.TotalMilliseconds && changed.TryRemove(new KeyValuePair<string, long>(path, at)) && File.Exists(path))
            {
                Apply(path);
            }
        }
    }

    private void Apply(string path)
    {
        if (mode.ModuleOf(path) is { } module)
        {
            ReloadLua(module, path);
        }
        else if (IsCode(path))
        {
            RebuildCode(path);
        }
        else if (content.SchemaFolder is { } schemas && path.EndsWith(".proto", StringComparison.Ordinal) && path.StartsWith(schemas, StringComparison.Ordinal))
        {
            ReloadSchemas(schemas);
        }
        else if (content.PackageFolders.Values.Any(f => path.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
        {
            ForgetAsset(path);
        }
    }

    /// <summary>Art and data files: the asset cache lets go of what it holds of the file, so the next load reads it anew.</summary>
    private void ForgetAsset(string path)
    {
        if (!Game.Asset.AssetPackageManager.IsInitialized)
        {
            return;
        }
        var started = loop!.RealTime.GetTimestamp();
        var address = Path.GetFileNameWithoutExtension(path);
        var held = Game.Asset.AssetPackageManager.ForgetChanged(address);
        EngineLog.Info($"hot reload: asset '{address}' ({Path.GetRelativePath(content.Root, path)}) {(held ? "let go by the asset cache" : "not held by the asset cache")} in {loop.RealTime.GetElapsedTime(started).TotalMilliseconds:F1} ms; its next load reads the new file");
    }

    private void ReloadLua(string module, string path)
    {
        if (GameContext.GetInstance().LuaState is not { IsDisposed: false } state)
        {
            EngineLog.Info($"hot reload: lua '{module}' changed before the Lua state is up; the start reads the new file");
            return;
        }
        var written = File.GetLastWriteTimeUtc(path);
        if (LuaHotReload.Reload(state, module, path, loop!.RealTime).Outcome == HotReloadOutcome.Reloaded)
        {
            WhenDrawn(loop.FramesDrawn, $"lua '{module}'", written);
        }
    }

    /// <summary>Logs the end of the first frame drawn after a change, timed from the change's write: what the developer waits for.</summary>
    private void WhenDrawn(long drawnBefore, string what, DateTime written)
    {
        var engine = loop!;
        engine.RunAtEndOfFrame(() =>
        {
            if (engine.FramesDrawn <= drawnBefore)
            {
                WhenDrawn(drawnBefore, what, written);
                return;
            }
            var ms = (engine.RealTime.GetUtcNow().UtcDateTime - written).TotalMilliseconds;
            EngineLog.Info($"hot reload: first frame drawn with {what} {ms:F0} ms after the file was written");
        });
    }

    private bool IsCode(string path) =>
        (path.EndsWith(".cs", StringComparison.Ordinal) || path.EndsWith(".csproj", StringComparison.Ordinal) || path.EndsWith(".props", StringComparison.Ordinal))
        && content.Projects.Any(p => path.StartsWith(Path.GetDirectoryName(p)! + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    private void RebuildCode(string path)
    {
        if (Interlocked.Exchange(ref building, 1) == 1)
        {
            // A build is running: the change is looked at again once it has ended.
            changed[path] = Environment.TickCount64;
            return;
        }
        var engine = loop!;
        var started = engine.RealTime.GetTimestamp();
        EngineLog.Info($"hot reload: code changed ({Path.GetFileName(path)}), building");
        Task.Run(() => code.BuildAll(content.Projects)).ContinueWith(t => engine.Post(() =>
        {
            Volatile.Write(ref building, 0);
            var ms = engine.RealTime.GetElapsedTime(started).TotalMilliseconds;
            if (t.IsFaulted || code.Failure is not null)
            {
                var why = code.Failure ?? t.Exception?.GetBaseException().Message ?? "unknown";
                EngineLog.Error($"hot reload: code did not build after {ms:F0} ms; the game runs on with the old code: {why}");
                ScriptErrorOverlay.Find()?.Report("code build", why, logged: true);
                return;
            }
            EngineLog.Info($"hot reload: code rebuilt in {ms:F0} ms, restarting the game in place");
            restart?.Invoke();
            Application.Quit();
        }), TaskScheduler.Default);
    }

    private void ReloadSchemas(string folder)
    {
        if (GameContext.GetInstance().LuaState is not { IsDisposed: false } state)
        {
            return;
        }
        var started = loop!.RealTime.GetTimestamp();
        try
        {
            var bytes = Formats.Protos.ProtoSchemaCompiler.CompileFolder(folder);
            state.LoadProtoSchema(bytes, bytes.Length);
            EngineLog.Info($"hot reload: schemas of {folder} loaded again in {loop.RealTime.GetElapsedTime(started).TotalMilliseconds:F1} ms");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or Engine.Lua.LuaException)
        {
            EngineLog.Error($"hot reload: schemas of {folder} kept as they were: {e.Message}");
        }
    }

    public void Dispose()
    {
        pump?.Dispose();
        watcher?.Dispose();
        if (DevelopmentMode.Current == mode)
        {
            DevelopmentMode.Current = null;
        }
    }
}
