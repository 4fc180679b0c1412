using System.Runtime.Loader;
using Engine;
using Game.Logic;
using Player;

namespace SoakBench;

/// <summary>
/// Drives the demo through its scripts, one step a frame: into a battle and out again, over and over; every
/// fifth cycle the next transport and the other language; every tenth cycle a restart in place. Figures are
/// taken at the same point of a cycle (back in the lobby, the battle's art released).
/// </summary>
public sealed class SoakDriver : IPlayerExtension, IDisposable
{
    private const int FramesPerWait = 120 * 60;
    private static readonly string[] Transports = ["tcp", "kcp", "ws"];

    private readonly IPlayerExtension inner;
    private readonly int total;
    private readonly int restartEvery;
    private readonly int baseline;
    private readonly int every;
    private readonly SoakPhases phases;
    private readonly List<string> lines = [];
    private EngineLoop? loop;
    private Func<bool>? until;
    private Action? then;
    private string waitingFor = "";
    private int waited;
    private int transport;

    public SoakDriver(IPlayerExtension inner, int cycles, int restartEvery, int baseline, int every, SoakPhases phases)
    {
        this.inner = inner;
        total = cycles;
        this.restartEvery = Math.Max(1, restartEvery);
        this.baseline = baseline;
        this.every = every;
        this.phases = phases;
        EngineLog.Logged += OnLogged;
        AppDomain.CurrentDomain.AssemblyLoad += OnAssemblyLoad;
    }

    public int Cycles { get; private set; }

    public int Restarts { get; private set; }

    public int TransportSwitches { get; private set; }

    public int LanguageSwitches { get; private set; }

    public Figures? AtBaseline { get; private set; }

    public Figures? AtEnd { get; private set; }

    /// <summary>The figures every so many cycles, cycle number first, for a look at how a rise goes on.</summary>
    public List<(int Cycle, Figures Figures)> Checkpoints { get; } = [];

    public string? Failure { get; private set; }

    /// <summary>Assemblies other than the game's first loaded after the baseline reading, with the cycle each came in.</summary>
    public List<(int Cycle, string Name)> LateAssemblies { get; } = [];

    public EngineOptions Configure(EngineOptions options) => inner.Configure(options);

    public void Open(EngineLoop runLoop, string scene)
    {
        loop = runLoop;
        ClearLines();
        inner.Open(runLoop, scene);
        Await("demo: screen login", "the login screen", () =>
        {
            // The SDK's desktop stand-in answers the login; the login screen then shows the lobby, which connects.
            Lua("Game.Logic.GameSdkManager.SdkLogin()");
            Await(" game login ok", "the lobby's game login", EnterBattle);
        });
        runLoop.Post(Step);
    }

    public void Dispose()
    {
        EngineLog.Logged -= OnLogged;
        AppDomain.CurrentDomain.AssemblyLoad -= OnAssemblyLoad;
    }

    private void OnAssemblyLoad(object? sender, AssemblyLoadEventArgs e)
    {
        // The game's own assemblies come again with each restart, into a collectible context of their own.
        if (AtBaseline is not null && AssemblyLoadContext.GetLoadContext(e.LoadedAssembly) is not { IsCollectible: true })
        {
            lock (LateAssemblies)
            {
                LateAssemblies.Add((Cycles, e.LoadedAssembly.GetName().Name ?? ""));
            }
        }
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add(message);
        }
    }

    private bool Seen(string fragment)
    {
        lock (lines)
        {
            return lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
        }
    }

    private void Await(string fragment, string what, Action next) => Await(() => Seen(fragment), what, next);

    // What the next step does is logged from its first call on, so the lines are cleared before it runs.
    private void ClearLines()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    private void Await(Func<bool> condition, string what, Action next)
    {
        until = condition;
        waitingFor = what;
        then = next;
        waited = 0;
    }

    private void Step()
    {
        var running = loop!;
        if (until is { } condition)
        {
            if (condition())
            {
                until = null;
                ClearLines();
                then!();
            }
            else if (++waited > FramesPerWait)
            {
                Failure = $"no {waitingFor} after {FramesPerWait} frames (cycle {Cycles})";
                running.RequestQuit();
                return;
            }
        }
        if (EngineLoop.Current == running)
        {
            running.Post(Step);
        }
    }

    private static void Lua(string code) => GameContext.GetInstance().LuaState!.DoString(code);

    private void EnterBattle()
    {
        if (!phases.HasFlag(SoakPhases.Battles))
        {
            // A cycle without a battle: a few lobby frames, so switches and restarts keep their rhythm.
            var frames = 0;
            Await(() => ++frames >= 20, "a few lobby frames", AfterCycle);
            return;
        }
        Lua($"require('game/app').Show('battle', {{ transport = '{Transports[transport]}' }})");
        Await("demo: battle crowd of", "crowd in the battle", () =>
        {
            var frames = 0;
            Await(() => ++frames >= 20, "a few battle frames", LeaveBattle);
        });
    }

    private void LeaveBattle()
    {
        Lua("require('game/app').Show('lobby', {})");
        Await("battle: closed, art released", "the battle's close", AfterCycle);
    }

    private void AfterCycle()
    {
        Cycles++;
        var atBaseline = Cycles == baseline;
        var atCheckpoint = every > 0 && Cycles % every == 0;
        var atEnd = Cycles >= total;
        if (atBaseline || atCheckpoint || atEnd)
        {
            var figures = Figures.Take(GameContext.GetInstance());
            AtBaseline = atBaseline ? figures : AtBaseline;
            if (atCheckpoint)
            {
                Checkpoints.Add((Cycles, figures));
            }
            if (atEnd)
            {
                AtEnd = figures;
                loop!.RequestQuit();
                return;
            }
        }
        if (Cycles % 5 == 0 && phases.HasFlag(SoakPhases.Switches))
        {
            SwitchTransportAndLanguage();
            return;
        }
        NextCycle();
    }

    private void SwitchTransportAndLanguage()
    {
        transport = (transport + 1) % Transports.Length;
        var name = Transports[transport];
        TransportSwitches++;
        Lua($"local s = require('game/screens/lobby').Session(); s.transport = '{name}'; require('game/app').screen:Connect()");
        Await(name + " game login ok", name + " login", () =>
        {
            LanguageSwitches++;
            Lua("require('game/app').SwitchLanguage()");
            Await("demo: language ", "the language switch", NextCycle);
        });
    }

    private void NextCycle()
    {
        // Half-way through each stretch of cycles, so a session of N cycles restarts N / restartEvery times.
        if (phases.HasFlag(SoakPhases.Restarts) && Cycles % restartEvery == restartEvery / 2)
        {
            Restarts++;
            until = null;
            // The run ends through its quit sequence; the next one opens the first scene again.
            PlatformFeature.RestartApp();
            return;
        }
        EnterBattle();
    }
}
