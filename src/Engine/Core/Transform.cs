/*
 * Stores local position, rotation and scale together with the parent and child links, and derives
 * world values from them on demand. Setters and SetParent call MarkWorldDirty, which flags the
 * whole subtree; WorldMatrix then rebuilds a flagged matrix on the next read, pulling in the
 * parent's first. SetParent also keeps the scene's root list in step and reports activity changes
 * to the scene object. Sibling order is the order of the child list.
 */
using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the object tree.</summary>
[Description("Belongs to its scene object; positions in world units, UI objects use RectTransform (anchors y-up: 0 is the bottom).")]
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix. While a transform is dirty its
    /// descendants must be dirty too, or they would return matrices built on an outdated parent.
    /// </summary>
    private bool worldDirty = true;

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// With scale 2 and position (10,0,0), the point (1,0,0) becomes (2,0,0) and then (12,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world; row vectors, so a point p maps to Vector3.Transform(p, WorldMatrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        // Brings the world position into the parent's space before storing it. Under an unrotated,
        // unscaled parent at (10,0,0), setting (12,0,0) stores (2,0,0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Inverse(Parent.WorldMatrix));
    }

    public Quaternion Rotation
    {
        // Local first, then the parent's: in System.Numerics that product is parent * local.
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        // Solves value = Parent.Rotation * local for local, so the getter gives the same rotation
        // back.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A root has no sibling list here, so it reports 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        // Climbs from the new parent to its root; meeting this transform, even as the parent
        // itself, would close a loop and make upward walks endless. The check precedes every
        // change, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }
        // The old matrix and activity both depend on Parent, so they must be read before the links
        // change.
        var oldWorld = WorldMatrix;
        var wasActive = SceneObject.ActiveInHierarchy;
        if (Parent is null)
        {
            SceneObject.Scene.RemoveRoot(SceneObject);
        }
        else
        {
            Parent.children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            parent.children.Add(this);
        }
        if (worldPositionStays)
        {
            // Re-expresses the old world matrix in the new parent's space: an object at (12,0,0)
            // moved under a plain parent at (10,0,0) gets local position (2,0,0). If the result
            // cannot be decomposed, the local values stay and the object may shift.
            var local = parent is null ? oldWorld : oldWorld * Inverse(parent.WorldMatrix);
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                localScale = s;
                localRotation = r;
                localPosition = t;
            }
        }
        MarkWorldDirty();
        // Comes last, so behaviours that wake or stop here see the new parent and fresh matrices.
        SceneObject.HierarchyActivityChanged(wasActive);
    }

    /// <summary>Finds a descendant by a relative path of child names such as "Main/ProgressBar"; inactive children count.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "Main//ProgressBar" equals "Main/ProgressBar" and an
            // empty path returns this transform.
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// Starts at this transform, so it is also true when other is the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
    }

    /// <summary>Called after this transform's world matrix may have changed; UI layout listens.</summary>
    protected virtual void OnWorldChanged()
    {
    }

    internal void MarkWorldDirty()
    {
        worldDirty = true;
        OnWorldChanged();
        // Descends even if this transform was already dirty, so OnWorldChanged reaches every
        // descendant on each change.
        foreach (var child in children)
        {
            child.MarkWorldDirty();
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as that of a parent scaled to 0, yields the identity, so
    /// world values are then taken as local ones.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
