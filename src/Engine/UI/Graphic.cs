using System.ComponentModel;
using System.Numerics;

namespace Engine.UI;

/// <summary>Something drawn in a rect transform: a colour, and whether it takes the pointer.</summary>
[Description("Base of drawable UI components; drawn in tree order within its canvas (later siblings on top).")]
public abstract class Graphic : Behaviour
{
    private Vector4 color = Vector4.One;

    public Vector4 Color
    {
        get => color;
        set
        {
            color = value;
            OnColorChanged();
        }
    }

    /// <summary>Whether pointer raycasts stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has a graphic but no rect transform");

    protected virtual void OnColorChanged()
    {
    }

    /// <summary>Whether a screen point (pixels, from the top left) falls inside this graphic.</summary>
    public virtual bool Contains(Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);
}
