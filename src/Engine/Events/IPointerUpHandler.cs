/*
 * Receives the release, even if the pointer has left the object.
 */
namespace Engine.Events;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
