using System.ComponentModel;

namespace Game.Logic;

/// <summary>Forwards start, the fixed-rate step and pointer down and up to an instance of a Lua class.</summary>
[Description("As LuaBehaviourDownUpBaseWithoutUpdate plus the fixed-rate step (FixedUpdate) forwarded to the Lua table; callbacks on the main thread.")]
public class LuaBehaviourDownUpBase : LuaBehaviourDownUpBaseWithoutUpdate
{
    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");
}
