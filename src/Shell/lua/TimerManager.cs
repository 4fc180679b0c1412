using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>
/// The registry of timer tasks. Once per frame <see cref="Tick"/> counts every task down by the frame's time
/// (scaled, or unscaled for the tasks that ask) and runs, once, each task that reached zero; a task is one-shot
/// and leaves the registry before its callback runs, so the callback may add it again. The entry behaviour
/// drives it from the first frame on, so tasks added during start-up (the scripts' setup and preload, the
/// loading page, an update alert) fire before the game is entered, and the script looper drives it after.
/// </summary>
[Description("Runs TimerTask callbacks on the main thread when their time is up (scaled or unscaled clock); RemoveTask stops one; a task runs once.")]
public sealed partial class TimerManager
{
    public readonly List<TimerTask> taskList = new();
    public readonly List<TimerTask> delList = new();

    private long tickedFrame = -1;

    public static TimerManager GetInstance() => S.instance ??= new TimerManager();

    public void AddTimerTask(TimerTask task) => taskList.Add(task);

    public void RemoveTask(TimerTask? task)
    {
        if (task is not null)
        {
            taskList.Remove(task);
        }
    }

    /// <summary>Advances the tasks by this frame's time, once per frame however many behaviours drive it.</summary>
    internal void TickFrame()
    {
        if (tickedFrame == Time.FrameCount)
        {
            return;
        }
        tickedFrame = Time.FrameCount;
        Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    /// <summary>Advances the tasks registered before this frame; a failing callback is logged and the others still run.</summary>
    public void Tick(float deltaSeconds, float unscaledDeltaSeconds)
    {
        if (taskList.Count == 0)
        {
            return;
        }
        delList.Clear();
        foreach (var task in taskList)
        {
            task.msec -= (task.unscaled ? unscaledDeltaSeconds : deltaSeconds) * 1000f;
            if (task.msec <= 0f)
            {
                delList.Add(task);
            }
        }
        foreach (var task in delList)
        {
            taskList.Remove(task);
        }
        var due = delList.ToArray();
        delList.Clear();
        foreach (var task in due)
        {
            try
            {
                task.callback?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Exception(e, "timer task");
            }
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal TimerManager? instance;
    }
}
