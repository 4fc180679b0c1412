/*
 * Each pointer callback synchronously invokes its own event and drops the PointerEventData, so a
 * listener that needs a position or page must get it elsewhere. The events exist from
 * construction, so listeners can be added straight away.
 */
using System.ComponentModel;
using Engine;
using Engine.Events;

namespace Game.Logic;

/// <summary>Turns end-drag, pointer-down and pointer-up into parameterless events.</summary>
[Description("A paged, draggable UI list; page changes are reported through its end-drag event.")]
public class PageTabbedController : Behaviour, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public OnTabbedEndDragEvent onEndDragEvent = new();
    public OnTabbedEndDragEvent onDownEvent = new();
    public OnTabbedEndDragEvent onUpEvent = new();

    public void OnEndDrag(PointerEventData eventData) => onEndDragEvent.Invoke();

    public void OnPointerDown(PointerEventData eventData) => onDownEvent.Invoke();

    public void OnPointerUp(PointerEventData eventData) => onUpEvent.Invoke();
}
