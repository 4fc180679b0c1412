/*
 * SetClass creates the proxy that the engine's start and pointer callbacks are forwarded to; until
 * then they do nothing. LuaBehaviourDownUpBase derives from this class to add the fixed-rate step.
 */
using System.ComponentModel;
using Engine;
using Engine.Events;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Forwards start and pointer down and up (no per-step call) to an instance of a Lua class.</summary>
[Description("SetClass(name) makes an instance of the Lua class and calls its AfterInit; Start, OnPointerDown and OnPointerUp are forwarded to it on the main thread; no per-step call.")]
public class LuaBehaviourDownUpBaseWithoutUpdate : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string? luaClass;
    public LuaTableProxy? table;

    public LuaTable? SetClass(string className)
    {
        var proxy = new LuaTableProxy(className);
        luaClass = className;
        // Stored before AfterInit runs, so a GetClass call made from inside it already reaches the
        // new proxy.
        table = proxy;
        table.CallMethod("AfterInit", Transform);
        return table.GetChunk();
    }

    public LuaTable? GetClass() => table?.GetChunk();

    protected override void Start() => table?.CallMethod("Start", Transform);

    /// <summary>
    /// The event data is not passed on: Lua learns that a press happened, not where.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => table?.CallMethod("OnPointerDown");

    public void OnPointerUp(PointerEventData eventData) => table?.CallMethod("OnPointerUp");
}
