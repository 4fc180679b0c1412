/*
 * Keeps a number within a range and shows it by moving anchors. Pointer presses and drags become a
 * value from their position across the slider's screen rectangle, then take the same path as a
 * script's assignment: clamp, store, move the visuals, notify. Only the silent setter skips the
 * last step.
 */
using System.ComponentModel;
using System.Numerics;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A horizontal slider: the value is clamped to its range; the fill rect's right anchor and the handle's
/// anchors follow the value, and dragging on the slider sets it.
/// </summary>
[Description("A UI value between MinValue and MaxValue; OnValueChanged runs on the main thread on every change, also one made by a script.")]
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public bool Interactable { get; set; } = true;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public void OnPointerDown(PointerEventData eventData) => FollowPointer(eventData);

    public void OnDrag(PointerEventData eventData) => FollowPointer(eventData);

    protected override void Awake() => UpdateVisuals();

    internal override void DropListeners() => OnValueChanged.RemoveAllListeners();

    private void FollowPointer(PointerEventData e)
    {
        if (!Interactable || Transform is not RectTransform rt)
        {
            return;
        }
        var r = rt.ScreenRect;
        if (r.Width <= 0)
        {
            return;
        }
        // A pointer dragged past either end is held at that end. With the rectangle at X 100, 200
        // wide, a pointer at 150 gives 0.25, so 2.5 in a 0 to 10 range.
        var t = Math.Clamp((e.Position.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + (t * (MaxValue - MinValue));
    }

    private void Set(float v, bool notify)
    {
        // The bounds are put in order first because Math.Clamp throws when the minimum exceeds the
        // maximum.
        var clamped = float.IsNaN(v) ? MinValue : Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        // An unchanged value raises no event, so a listener may write it back without looping; the
        // visuals still refresh in case the range or rects changed.
        if (clamped == value)
        {
            UpdateVisuals();
            return;
        }
        // Stored and shown before notifying, so listeners that read the slider see the new state.
        value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        // Both X anchors meet at one point, so the handle's width comes from its SizeDelta alone.
        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }
}
