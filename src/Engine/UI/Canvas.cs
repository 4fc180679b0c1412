using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, scaled so that a 1280x720 reference layout fits the screen: the scale factor
/// blends the width and height ratios (geometric mean at <see cref="Match"/> 0.5).
/// </summary>
public sealed partial class Canvas : Behaviour
{
    private static List<Canvas> Active => S.active;
    private int sortingOrder;

    public float ReferenceWidth { get; set; } = 1280;

    public float ReferenceHeight { get; set; } = 720;

    /// <summary>0 follows the width, 1 the height.</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order (equal orders in the order they were enabled); the highest gets the pointer first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder == value)
            {
                return;
            }
            sortingOrder = value;
            // A canvas raised or lowered while it is shown moves at once, not only at its next enable.
            if (Active.Contains(this))
            {
                Sort();
            }
        }
    }

    /// <summary>Enabled canvases on active objects, in drawing order.</summary>
    public static IReadOnlyList<Canvas> AllCanvases => Active;

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = Math.Max(1, Screen.Width);
            var h = Math.Max(1, Screen.Height);
            var logW = Math.Log2(w / ReferenceWidth);
            var logH = Math.Log2(h / ReferenceHeight);
            return (float)Math.Pow(2, logW + ((logH - logW) * Match));
        }
    }

    /// <summary>The screen in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var f = ScaleFactor;
            return new Vector2(Math.Max(1, Screen.Width) / f, Math.Max(1, Screen.Height) / f);
        }
    }

    /// <summary>A canvas with no canvas above it.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// The graphics of this canvas in drawing order (depth first; later siblings on top). A subtree under an
    /// enabled canvas of its own belongs to that canvas, which draws in its own sorting order, so it is skipped
    /// here; under a disabled one it stays part of this canvas.
    /// </summary>
    public List<Graphic> CollectGraphics()
    {
        var list = new List<Graphic>();
        Walk(Transform, list);
        return list;

        static void Walk(Transform t, List<Graphic> into)
        {
            if (!t.SceneObject.ActiveInHierarchy)
            {
                return;
            }
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Graphic g && g.IsActiveAndEnabled)
                {
                    into.Add(g);
                }
            }
            foreach (var child in t.Children)
            {
                if (!DrawsOwnTree(child))
                {
                    Walk(child, into);
                }
            }
        }
    }

    private static bool DrawsOwnTree(Transform t)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Canvas canvas && Active.Contains(canvas))
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnEnable()
    {
        Active.Add(this);
        Sort();
    }

    // Stable, so canvases of one order keep the order they were enabled in (List.Sort may swap them).
    private static void Sort()
    {
        var sorted = Active.OrderBy(c => c.SortingOrder).ToArray();
        Active.Clear();
        Active.AddRange(sorted);
    }

    protected override void OnDisable() => Active.Remove(this);

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly List<Canvas> active = [];
    }
}
