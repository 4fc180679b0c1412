/*
 * Receives the start of a drag, once, before its first OnDrag.
 */
namespace Engine.Events;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
