/*
 * PlayButton resolves the script's Play function on first use through SetFunction, then reuses the
 * cached function and its instance table. Until the lookup succeeds, a press plays nothing and the
 * next one tries again.
 */
using System.ComponentModel;
using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Plays button sounds through the scripts' SoundManager.Instance:Play(id); the lookup retries until the scripts define it.</summary>
[Description("Bridges button sounds to the script's SoundManager.Instance:Play(soundId); main thread.")]
public sealed partial class CSSoundManager
{
    private LuaFunction? func;
    /// <summary>
    /// Kept beside func because Play is called with a colon in Lua: the table goes in as the first
    /// argument, self.
    /// </summary>
    private LuaTable? insTable;

    /// <summary>The state to use; the host's state when not set.</summary>
    public LuaState? State { get; set; }

    public static CSSoundManager GetInstance() => S.instance ??= new CSSoundManager();

    public void PlayButton(int soundId)
    {
        // Once func is held the lookup is skipped, so a State assigned later takes effect only
        // when SetFunction is called again.
        if (func is null)
        {
            SetFunction();
        }
        if (func is not null && insTable is not null)
        {
            func.Invoke(insTable, soundId);
        }
    }

    public LuaFunction? SetFunction()
    {
        var state = State ?? LuaHostManager.GetInstance().LuaState;
        var manager = state.GetGlobal("SoundManager");
        if (manager is not LuaTable table)
        {
            if (manager is LuaRef other)
            {
                // A global of another reference type still holds a Lua reference, which must be
                // released.
                other.Dispose();
            }
            return null;
        }
        using (table)
        {
            var ins = table["Instance"];
            // Releases the instance of an earlier lookup before its field is overwritten.
            insTable?.Dispose();
            insTable = ins as LuaTable;
            if (insTable is null)
            {
                (ins as LuaRef)?.Dispose();
                return null;
            }
            func = insTable.GetFunction("Play");
            return func;
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class RunState
    {
        internal CSSoundManager? instance;
    }
}
