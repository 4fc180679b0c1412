using System.ComponentModel;

namespace Game.Logic;

/// <summary>Forwards start, the fixed-rate step and pointer down and up to an instance of a Lua class.</summary>
[Description("As LuaBehaviourDownUpBaseWithoutUpdate, plus the fixed-rate step forwarded to the Lua instance's FixedUpdate; main thread.")]
public class LuaBehaviourDownUpBase : LuaBehaviourDownUpBaseWithoutUpdate
{
    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");
}
