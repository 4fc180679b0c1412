/*
 * Bridges a component's engine callbacks to a Lua object: SetClass creates the proxy, and later
 * callbacks are forwarded to its methods of the same name. Until SetClass has run, table is null
 * and they do nothing.
 */
using Engine;
using Engine.Events;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Forwards start, the fixed-rate step and pointer down and up to an instance of a Lua class.</summary>
public class LuaBehaviourDownUpBase : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string? luaClass;
    public LuaTableProxy? table;

    public LuaTable? SetClass(string className)
    {
        var proxy = new LuaTableProxy(className);
        luaClass = className;
        table = proxy;
        // The table field is already set, so a script that calls GetClass from AfterInit gets its
        // instance.
        table.CallMethod("AfterInit", Transform);
        return table.GetChunk();
    }

    public LuaTable? GetClass() => table?.GetChunk();

    protected override void Start() => table?.CallMethod("Start", Transform);

    protected override void FixedUpdate() => table?.CallMethod("FixedUpdate");

    public void OnPointerDown(PointerEventData eventData) => table?.CallMethod("OnPointerDown");

    public void OnPointerUp(PointerEventData eventData) => table?.CallMethod("OnPointerUp");
}
