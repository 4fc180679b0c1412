namespace Game.Logic;

/// <summary>Raised by the game code when the language changes; localised widgets follow it.</summary>
public static class LocalizationManager
{
    public static GameVoidDelegate? OnLocalize { get => S.OnLocalize; set => S.OnLocalize = value; }

    private static State S => ShellRuntime.Current.Get<State>();

    /// <summary>Raises <see cref="OnLocalize"/>: scripts switch the language and then call this (they cannot invoke a delegate field).</summary>
    public static void Localize() => OnLocalize?.Invoke();

    private sealed class State
    {
        public GameVoidDelegate? OnLocalize;
    }
}
