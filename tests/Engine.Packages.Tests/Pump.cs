using Microsoft.Extensions.Time.Testing;

namespace Engine.Packages.Tests;

/// <summary>Runs the scheduler as the frame loop would, until an operation is done or a real-time limit passes.</summary>
public static class Pump
{
    public static void Until(PackageOperation operation, int seconds = 20) => Until(() => operation.IsDone, seconds);

    public static void Until(HandleBase handle, int seconds = 20) => Until(() => handle.IsDone, seconds);

    public static void Until(Func<bool> done, int seconds = 20)
    {
        Wait.Until(() =>
        {
            if (done())
            {
                return true;
            }
            PackageSystem.Update();
            return false;
        }, "the package system's work", seconds);
        PackageSystem.Update();
    }

    /// <summary>
    /// Like <see cref="Until(PackageOperation, int)"/>, stepping a fake clock by <paramref name="step"/> each frame;
    /// returns the clock's time passed. The clock moves only while no work waits for a pool thread: what a time-out
    /// set going (a cancelled request, the fallback's) runs before the next step, so on a loaded machine the clock
    /// does not run ahead of the work it paces.
    /// </summary>
    public static TimeSpan Until(PackageOperation operation, FakeTimeProvider clock, TimeSpan step)
    {
        var begun = clock.GetUtcNow();
        Until(() =>
        {
            if (!operation.IsDone && ThreadPool.PendingWorkItemCount == 0)
            {
                clock.Advance(step);
            }
            return operation.IsDone;
        });
        return clock.GetUtcNow() - begun;
    }

    public static void Frames(int count)
    {
        var spin = new SpinWait();
        for (var i = 0; i < count; i++)
        {
            PackageSystem.Update();
            spin.SpinOnce(sleep1Threshold: 10);
        }
    }
}
