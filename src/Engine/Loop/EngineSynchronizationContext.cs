/*
 * Wraps each callback in an action queued on the EngineLoop. Post only queues it, while Send makes
 * the calling thread wait until the callback has run and carries its exception back.
 */
namespace Engine;

/// <summary>Sends await continuations started on the main thread back to the loop's queue.</summary>
internal sealed class EngineSynchronizationContext(EngineLoop loop) : SynchronizationContext
{
    public EngineLoop Loop => loop;

    public override void Post(SendOrPostCallback d, object? state) => loop.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Running inline avoids a deadlock: the main thread would otherwise wait for work that
        // only its own loop can run.
        if (loop.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        loop.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                // Set in finally so that a throwing callback still wakes the waiting thread.
                done.Set();
            }
        });
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("a call sent to the main thread failed", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
