using System.ComponentModel;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI transform: a rectangle placed by anchors (fractions of the parent's rectangle), a pivot, a position of
/// the pivot relative to the anchors and a size added to the anchors' span. Units are canvas units, y up.
/// </summary>
[Description("UI placement: anchors and pivot 0..1 with y up (0 is the bottom of the parent), AnchoredPosition and SizeDelta in canvas units.")]
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Stretches to fill the parent with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
        MarkWorldDirty();
    }

    /// <summary>The unscaled size of this rectangle in its own units.</summary>
    public Vector2 Size => Layout().size;

    /// <summary>The rectangle in canvas units from the canvas's bottom left, with every scale on the way applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (origin, size, scale) = Layout();
            return new Rect(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
        }
    }

    /// <summary>The rectangle in screen pixels, from the top left (the pointer's frame).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = FindCanvas();
            var r = CanvasRect;
            var f = canvas?.ScaleFactor ?? 1f;
            var screenHeight = canvas is null ? r.YMax : canvas.CanvasSize.Y * f;
            return new Rect(r.X * f, screenHeight - (r.YMax * f), r.Width * f, r.Height * f);
        }
    }

    /// <summary>Corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = CanvasRect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>Corners relative to the pivot, unscaled: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var s = Size;
        var x0 = -pivot.X * s.X;
        var y0 = -pivot.Y * s.Y;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y0 + s.Y, 0);
        corners[2] = new Vector3(x0 + s.X, y0 + s.Y, 0);
        corners[3] = new Vector3(x0 + s.X, y0, 0);
    }

    internal Canvas? FindCanvas()
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Origin (bottom left, canvas units), unscaled size, and the product of scales down to this rectangle.</summary>
    private (Vector2 origin, Vector2 size, Vector2 scale) Layout()
    {
        if (SceneObject.GetComponent<Canvas>() is { } canvas && canvas.IsRoot)
        {
            return (Vector2.Zero, canvas.CanvasSize, Vector2.One);
        }
        if (Parent is not RectTransform parent)
        {
            return (anchoredPosition - (pivot * sizeDelta), sizeDelta, new Vector2(LocalScale.X, LocalScale.Y));
        }
        var (pOrigin, pSize, pScale) = parent.Layout();
        var aMin = anchorMin * pSize;
        var aMax = anchorMax * pSize;
        var size = aMax - aMin + sizeDelta;
        var pivotInParent = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        var own = new Vector2(LocalScale.X, LocalScale.Y);
        var scale = pScale * own;
        var pivotCanvas = pOrigin + (pivotInParent * pScale);
        var origin = pivotCanvas - (pivot * size * scale);
        return (origin, size, scale);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        field = value;
        MarkWorldDirty();
    }
}
