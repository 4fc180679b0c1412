/*
 * Collects work items registered with R3 and calls each one once per Run with the frame number. An
 * item stays until its MoveNext returns false or throws. New items wait in a separate list, so
 * registering never changes the list being walked.
 */
using R3;

namespace Engine;

/// <summary>R3 frame provider driven by the engine loop: work items run once per frame on the main thread.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly object gate = new();
    /// <summary>
    /// Guarded by gate; the running list is touched only by Run.
    /// </summary>
    private readonly List<IFrameRunnerWorkItem> pending = [];
    private readonly List<IFrameRunnerWorkItem> running = [];

    public override long GetFrameCount() => Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (gate)
        {
            pending.Add(callback);
        }
    }

    internal void Run(long frame)
    {
        lock (gate)
        {
            // An item registered by a callback during this run gets its first call in the next
            // one.
            running.AddRange(pending);
            pending.Clear();
        }
        for (var i = 0; i < running.Count; i++)
        {
            bool keep;
            try
            {
                keep = running[i].MoveNext(frame);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "frame work item");
                keep = false;
            }
            if (!keep)
            {
                // Only empties the slot, so the indices hold until the sweep after the loop.
                running[i] = null!;
            }
        }
        running.RemoveAll(w => w is null);
    }
}
