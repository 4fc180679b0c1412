namespace Game.Logic;

/// <summary>Raised by the game code when the language changes; localised widgets follow it.</summary>
public static class LocalizationManager
{
    public static GameVoidDelegate? OnLocalize { get => S.OnLocalize; set => S.OnLocalize = value; }

    private static State S => ShellRuntime.Current.Get<State>();

    private sealed class State
    {
        public GameVoidDelegate? OnLocalize;
    }
}
