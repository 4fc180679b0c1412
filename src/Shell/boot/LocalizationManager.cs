using System.ComponentModel;
using Engine;
namespace Game.Logic;

/// <summary>Raised by the game code when the language changes; localised widgets follow it.</summary>
[Description("Localize() calls OnLocalize, which the game may set to refresh its texts; main thread.")]
public static partial class LocalizationManager
{
    /// <summary>Raises <see cref="OnLocalize"/>: scripts switch the language and then call this (they cannot invoke a delegate field).</summary>
    public static void Localize() => OnLocalize?.Invoke();

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public GameVoidDelegate? OnLocalize;
    }
}
