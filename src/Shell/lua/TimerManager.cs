namespace Game.Logic;

/// <summary>The registry of timer tasks (the download watchdog registers and removes its task here).</summary>
public sealed class TimerManager
{
    private static State S => ShellRuntime.Current.Get<State>();

    public readonly List<TimerTask> taskList = new();
    public readonly List<TimerTask> delList = new();

    public static TimerManager GetInstance() => S.instance ??= new TimerManager();

    public void AddTimerTask(TimerTask task) => taskList.Add(task);

    public void RemoveTask(TimerTask? task)
    {
        if (task is not null)
        {
            taskList.Remove(task);
        }
    }

    private sealed class State
    {
        public TimerManager? instance;
    }
}
