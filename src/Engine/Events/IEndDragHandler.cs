/*
 * Receives the end of a drag, after pointer-up and on release.
 */
namespace Engine.Events;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
