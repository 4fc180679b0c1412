using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.Lua.Debugging;
using R3;

namespace Game.Logic;

/// <summary>
/// The binding's side of <see cref="LuaConst.openLuaDebugger"/> and <see cref="LuaConst.openLuaSocket"/>: when
/// the Lua state starts, a requested debug port is served only while both are on. The app's debug switch and
/// development mode turn the debugger flag on; a release build leaves it off, so there nothing listens. A
/// requested profile is recorded from the same moment and written when the run ends.
/// </summary>
public static partial class LuaDebugHost
{
    /// <summary>The banner drawn over the game while a script is stopped.</summary>
    public const string PausedMessage = "Paused in the debugger: continue or step from your editor";

    /// <summary>The debugger's server of this run, once the Lua state started with one.</summary>
    public static DebugAdapterServer? Server => S.Current?.Server;

    /// <summary>The profiler of this run, once the Lua state started with one.</summary>
    public static LuaProfiler? Profiler => S.Current?.Profiler;

    /// <summary>Called as the Lua state starts, before any game script runs; the Lua host disposes the result before it closes the state.</summary>
    internal static IDisposable Start(LuaState state, ILuaHostContext ctx)
    {
        if (ctx.IsDebug || ctx.Editor)
        {
            LuaConst.openLuaDebugger = true;
        }
        var running = new Running();
        S.Current = running;
        var sources = new LuaSourceMap(ContentRoot ?? DevelopmentMode.Current?.Content, state.ModuleReader);
        if (ProfilePath is { } file)
        {
            running.StartProfile(state, file, sources);
        }
        if (DebugPort is not { } port)
        {
            return running;
        }
        if (!LuaConst.openLuaDebugger)
        {
            EngineLog.Warning("debugger: --debug-port is ignored: the app's debug switch is off and this is not development mode (LuaConst.openLuaDebugger)");
        }
        else if (!LuaConst.openLuaSocket)
        {
            EngineLog.Warning("debugger: --debug-port is ignored: LuaConst.openLuaSocket is off");
        }
        else
        {
            running.StartDebugger(state, port, sources);
        }
        return running;
    }

    /// <summary>
    /// What the player asked for before the run started: the port to serve the debugger on (0: any free one,
    /// logged; null: none), the file a profile is written to at the run's end, and the game's content folder,
    /// where an editor finds the scripts' files (null when only packages are at hand).
    /// </summary>
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public int? DebugPort;
        public string? ProfilePath;
        public string? ContentRoot;
        internal Running? Current;
    }

    /// <summary>The run's debugger and profiler.</summary>
    private sealed class Running : IDisposable
    {
        private IDisposable? poll;
        private LuaDebugger? debugger;
        private string? profileFile;
        private EngineLoop? profiledLoop;

        public DebugAdapterServer? Server;
        public LuaProfiler? Profiler;

        public void StartDebugger(LuaState state, int port, LuaSourceMap sources)
        {
            if (Server is not null)
            {
                return;
            }
            debugger = new LuaDebugger(state, sources);
            try
            {
                Server = new DebugAdapterServer(debugger, sources, port) { Idle = Idle };
            }
            catch (System.Net.Sockets.SocketException e)
            {
                EngineLog.Error($"debugger: port {port.ToString(CultureInfo.InvariantCulture)} on 127.0.0.1 cannot be listened on: {e.Message}");
                debugger.Dispose();
                debugger = null;
                return;
            }
            if (EngineLoop.Current is not null)
            {
                poll = Observable.EveryUpdate().Subscribe(Server, static (_, s) => s.Poll());
            }
        }

        public void StartProfile(LuaState state, string file, LuaSourceMap sources)
        {
            var loop = EngineLoop.Current;
            Profiler = new LuaProfiler(state, loop?.RealTime ?? throw new InvalidOperationException("a profile needs the engine loop's clock"), sources);
            profileFile = file;
            profiledLoop = loop;
            loop.PhaseStarted += Profiler.EnterPhase;
            EngineLog.Info($"profile: recording the scripts and the frame's phases into '{file}' (written when the game quits)");
        }

        /// <summary>Keeps the window drawn and its events taken while a script is stopped; false once the player is closing (its window or a stop signal).</summary>
        private static bool Idle()
        {
            if (EngineLoop.Current is not { } loop)
            {
                return true;
            }
            loop.Platform.Renderer.DrawPaused(loop, PausedMessage);
            return !loop.Platform.Window.CloseRequested && !StopSignals.Received;
        }

        public void Dispose()
        {
            poll?.Dispose();
            Server?.Dispose();
            debugger?.Dispose();
            if (Profiler is { } profiler)
            {
                if (profiledLoop is not null)
                {
                    profiledLoop.PhaseStarted -= profiler.EnterPhase;
                }
                try
                {
                    profiler.Write(profileFile!);
                    EngineLog.Info($"profile: {profiler.Samples.ToString(CultureInfo.InvariantCulture)} samples over {profiler.RecordedSeconds.ToString("F1", CultureInfo.InvariantCulture)} s written to '{profileFile}'");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"profile: '{profileFile}' could not be written: {e.Message}");
                }
                profiler.Dispose();
            }
        }
    }
}
