/*
 * Compares the pointer with its state in the previous frame and sends the resulting press, drag or
 * release to UI handlers. Update raycasts first, then takes at most one of Press, Drag or Release.
 * Press looks up the handlers and stores them in fields, Drag and Release work from those, and
 * Release clears them. Handlers share one PointerEventData instance, which is overwritten as
 * frames go by, and calls to them pass through Send.
 */
using System.ComponentModel;
using System.Numerics;
using Engine.UI;

namespace Engine.Events;

/// <summary>
/// Turns the pointer into UI events once per frame: down, up and click go to the topmost raycast target
/// under the pointer (or the nearest parent that handles them); a move of <see cref="DragThreshold"/> pixels
/// with the button held begins a drag, which then gets drag and end-drag. A drag cancels the click.
/// </summary>
[Description("One per scene; turns pointer input into clicks, drags and focus on the UI each frame on the main thread; Current is nil before the first scene loads.")]
public sealed partial class EventSystem : Behaviour
{
    private readonly PointerEventData data = new();
    private bool wasDown;
    private Vector2 lastPosition;
    /// <summary>
    /// Found at the press and kept until the release, so the matching up event reaches the
    /// component chosen then, even if the pointer has since left it.
    /// </summary>
    private IPointerDownHandler? pressHandler;
    private IPointerUpHandler? upHandler;
    private IPointerClickHandler? clickHandler;
    private IDragHandler? dragHandler;
    private SceneObject? dragObject;

    public float DragThreshold { get; set; } = 10f;

    /// <summary>Every raycast target under the screen point, topmost first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        // Both loops run backwards, because later canvases and later graphics count as being on
        // top.
        for (var c = Canvas.AllCanvases.Count - 1; c >= 0; c--)
        {
            var graphics = Canvas.AllCanvases[c].CollectGraphics();
            for (var i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (g.RaycastTarget && g.Transform is RectTransform && g.Contains(screenPoint))
                {
                    hits.Add(g);
                }
            }
        }
        return hits;
    }

    /// <summary>The nearest component on the object or its parents that implements T and is enabled.</summary>
    public static T? FindHandler<T>(SceneObject? target) where T : class
    {
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                // Components that are not behaviours have no enabled state and are accepted as
                // they are. A disabled handler is passed over, and the search continues upwards.
                if (c is T handler && (c is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return handler;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The first system enabled keeps the place; a later one does not replace it.
    /// </summary>
    protected override void OnEnable() => Current ??= this;

    protected override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    protected override void Update()
    {
        var position = Input.MousePosition;
        var down = Input.GetMouseButton(0);
        // Needs the previous position, so it is computed before lastPosition is overwritten.
        data.Delta = position - lastPosition;
        data.Position = position;
        lastPosition = position;
        var hit = RaycastAll(position) is { Count: > 0 } hits ? hits[0].SceneObject : null;
        data.CurrentTarget = hit;

        if (down && !wasDown)
        {
            Press(hit, position);
        }
        else if (down && dragHandler is not null)
        {
            Drag(position);
        }
        else if (!down && wasDown)
        {
            Release(hit);
        }
        wasDown = down;
    }

    private void Press(SceneObject? hit, Vector2 position)
    {
        data.PressPosition = position;
        data.PressTarget = hit;
        data.Button = 0;
        data.Dragging = false;
        pressHandler = FindHandler<IPointerDownHandler>(hit);
        upHandler = FindHandler<IPointerUpHandler>(hit);
        clickHandler = FindHandler<IPointerClickHandler>(hit);
        dragHandler = FindHandler<IDragHandler>(hit);
        dragObject = (dragHandler as Component)?.SceneObject;
        Send(() => pressHandler?.OnPointerDown(data));
    }

    private void Drag(Vector2 position)
    {
        // With a threshold of 10, a press at (100,100) and a move to (106,108) is a distance of
        // exactly 10 and begins the drag. OnDrag can follow in the same frame.
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            // Forgetting the click handler is what cancels the click in Release.
            clickHandler = null;
            Send(() => FindHandler<IBeginDragHandler>(dragObject)?.OnBeginDrag(data));
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Send(() => dragHandler?.OnDrag(data));
        }
    }

    private void Release(SceneObject? hit)
    {
        Send(() => upHandler?.OnPointerUp(data));
        // A click needs the release to resolve to the same handler as the press, not to hit the
        // same graphic: pressing a button's label and releasing on its background still counts.
        // FindHandler also drops a handler disabled in the meantime.
        if (clickHandler is not null && FindHandler<IPointerClickHandler>(hit) == clickHandler)
        {
            var click = clickHandler;
            Send(() => click.OnPointerClick(data));
        }
        if (data.Dragging)
        {
            Send(() => FindHandler<IEndDragHandler>(dragObject)?.OnEndDrag(data));
        }
        data.Dragging = false;
        pressHandler = null;
        upHandler = null;
        clickHandler = null;
        dragHandler = null;
        dragObject = null;
    }

    private static void Send(Action send)
    {
        try
        {
            // An exception from a handler is logged here, so Update still records wasDown and
            // Release still clears its fields; otherwise the next frame would start from stale
            // state.
            send();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "pointer event");
        }
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        [StateSetter(SetterAccess.Private)]
        public EventSystem? Current;
    }
}
