/*
 * Subscribes to the static engine log on construction and stores what arrives until disposal
 * unsubscribes it.
 */
using Engine;

namespace Shell.Testing;

/// <summary>Engine log lines collected while this scope lives.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => EngineLog.Logged += OnLogged;

    public List<(LogLevel level, string message)> Lines { get; } = [];

    private void OnLogged(LogLevel level, string message)
    {
        // Keeps log calls from different threads from corrupting the list.
        lock (Lines)
        {
            Lines.Add((level, message));
        }
    }

    public void Dispose() => EngineLog.Logged -= OnLogged;
}
