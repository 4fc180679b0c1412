using System.ComponentModel;
using Engine;
using Engine.Events;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Forwards start and pointer down and up (no per-step call) to an instance of a Lua class.</summary>
[Description("As LuaBehaviourDownUpBase without the per-frame Update call (cheaper for static UI).")]
public class LuaBehaviourDownUpBaseWithoutUpdate : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string? luaClass;
    public LuaTableProxy? table;

    public LuaTable? SetClass(string className)
    {
        var proxy = new LuaTableProxy(className);
        luaClass = className;
        table = proxy;
        table.CallMethod("AfterInit", Transform);
        return table.GetChunk();
    }

    public LuaTable? GetClass() => table?.GetChunk();

    protected override void Start() => table?.CallMethod("Start", Transform);

    public void OnPointerDown(PointerEventData eventData) => table?.CallMethod("OnPointerDown");

    public void OnPointerUp(PointerEventData eventData) => table?.CallMethod("OnPointerUp");
}
