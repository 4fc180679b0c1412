using System.ComponentModel;

namespace Engine.UI;

/// <summary>A sprite, or a plain colour when there is none; optionally filled from the left.</summary>
[Description("Draws a sprite (or a plain colour when Sprite is nil); FillAmount 0..1 for progress bars; does not own its sprite.")]
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1; values outside are clamped (a loading bar may be asked for 110%).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of the rectangle that is drawn, in screen pixels from the top left.</summary>
    public Rect VisibleScreenRect
    {
        get
        {
            var r = RectTransform.ScreenRect;
            return FillMethod == FillMethod.Horizontal ? r with { Width = r.Width * fillAmount } : r;
        }
    }
}
