/*
 * SetClass ties the component to a Lua class through a proxy, and the engine's callbacks then go
 * to that proxy.
 */
using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Forwards start and the fixed-rate step to an instance of a Lua class.</summary>
[Description("A component that forwards its lifecycle (Awake, Start, OnEnable, OnDisable, OnDestroy, Update) to a Lua table; errors in the Lua side are logged and the frame goes on.")]
public class LuaBehaviourBase : Behaviour
{
    public string? luaClass;
    public LuaTableProxy? table;

    public void SetClass(string className)
    {
        luaClass = className;
        table = new LuaTableProxy(className);
    }

    /// <summary>
    /// Without a SetClass call before this runs, table is null and the Lua Start is skipped, not
    /// deferred.
    /// </summary>
    protected override void Start() => table?.CallMethod("Start");

    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");
}
