/*
 * Receives pointer movement during a drag; without one, no drag starts.
 */
namespace Engine.Events;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
