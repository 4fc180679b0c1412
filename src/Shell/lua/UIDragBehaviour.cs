using System.ComponentModel;
using Engine;
using Engine.Events;

namespace Game.Logic;

/// <summary>Forwards drag notifications to actions the game's code assigns.</summary>
[Description("A component forwarding drag begin/drag/end to a Lua table on the main thread.")]
public class UIDragBehaviour : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? onBeginDrag;
    public Action<PointerEventData>? onDrag;
    public Action<PointerEventData>? onEndDrag;

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(eventData);

    // The actions are usually script functions that hold this component's script object: dropped, neither
    // heap keeps the other's half after the destruction.
    protected override void OnDestroy()
    {
        onBeginDrag = null;
        onDrag = null;
        onEndDrag = null;
    }
}
