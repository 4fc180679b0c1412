/*
 * Receives a click when press and release resolve to this handler.
 */
namespace Engine.Events;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
