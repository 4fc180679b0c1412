namespace Game.Logic;

/// <summary>The registry of timer tasks (the download watchdog registers and removes its task here).</summary>
public sealed class TimerManager
{
    private static TimerManager? instance;

    public readonly List<TimerTask> taskList = new();
    public readonly List<TimerTask> delList = new();

    public static TimerManager GetInstance() => instance ??= new TimerManager();

    public void AddTimerTask(TimerTask task) => taskList.Add(task);

    public void RemoveTask(TimerTask? task)
    {
        if (task is not null)
        {
            taskList.Remove(task);
        }
    }
}
