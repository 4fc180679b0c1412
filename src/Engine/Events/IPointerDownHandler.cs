/*
 * Receives the press in the frame the button goes down.
 */
namespace Engine.Events;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
