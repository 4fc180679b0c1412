namespace Game.Logic;

/// <summary>Forwards start, the fixed-rate step and pointer down and up to an instance of a Lua class.</summary>
public class LuaBehaviourDownUpBase : LuaBehaviourDownUpBaseWithoutUpdate
{
    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");
}
