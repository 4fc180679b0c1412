using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM as a request to stop: the first one is taken from the runtime's default
/// (which would end the process on the spot) and turned into <see cref="Token"/>, so the program can run
/// its own shutdown; a second one ends the process at once, for a shutdown that hangs. One per process,
/// taken from its first use on, so a host and the player inside it see the same signals.
/// </summary>
public sealed class StopSignals
{
    private static readonly Lazy<StopSignals> Shared = new(() => new StopSignals());

    private readonly CancellationTokenSource stop = new();
    // Kept for the life of the process: a collected registration stops taking its signal.
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private StopSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => stop.Token;

    public bool Requested => stop.IsCancellationRequested;

    /// <summary>Whether a stop was asked for, without taking the signals where nothing took them yet.</summary>
    public static bool Received => Shared.IsValueCreated && Shared.Value.Requested;

    /// <summary>The process's signals, taken from here on.</summary>
    public static StopSignals Listen() => Shared.Value;

    private void OnSignal(PosixSignalContext context)
    {
        var name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        if (Interlocked.Increment(ref received) == 1)
        {
            context.Cancel = true;
            EngineLog.Info($"{name} received: stopping (a second signal ends the process at once)");
            stop.Cancel();
            return;
        }
        EngineLog.Warning($"{name} received again: ending the process now");
        Environment.Exit(context.Signal == PosixSignal.SIGINT ? 130 : 143);
    }
}
