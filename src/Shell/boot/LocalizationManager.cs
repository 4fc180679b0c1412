namespace Game.Logic;

/// <summary>Raised by the game code when the language changes; localised widgets follow it.</summary>
public static class LocalizationManager
{
    public static GameVoidDelegate? OnLocalize;
}
