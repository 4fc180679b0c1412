/*
 * Invokes the click listeners and, separately, shades a Graphic on the same object while the
 * pointer is down. Pointer down saves the graphic and its colour; pointer up or disabling puts
 * that colour back. A non-null pressed graphic marks the saved colour as valid.
 */
using System.ComponentModel;
using Engine.Events;

namespace Engine.UI;

/// <summary>Runs its click listeners when clicked (pointer down and up on it); its image darkens while pressed.</summary>
[Description("A UI component; onClick listeners run on the main thread during the frame's event pass; Interactable false ignores clicks.")]
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private const float PressedShade = 0.78f;
    private Graphic? pressed;
    private System.Numerics.Vector4 released;

    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second press before release is ignored: it would save the shaded colour (0.78 for a
        // channel of 1) as the one to restore.
        if (Interactable && pressed is null && GetComponent<Graphic>() is { } g)
        {
            pressed = g;
            released = g.Color;
            g.Color = new System.Numerics.Vector4(g.Color.X * PressedShade, g.Color.Y * PressedShade, g.Color.Z * PressedShade, g.Color.W);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    internal override void DropListeners() => OnClick.RemoveAllListeners();

    /// <summary>
    /// Interactable is not checked, so a button switched off mid-press still gets its colour back.
    /// </summary>
    private void Release()
    {
        if (pressed is { } g)
        {
            pressed = null;
            g.Color = released;
        }
    }
}
