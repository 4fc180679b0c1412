/*
 * Duplicates a scene object tree in two passes for SceneObject.Instantiate. CopyTree first builds
 * the objects, transforms and blank components, and records each original with its copy in a map.
 * CopyFields then fills the components, swapping references found in that map. The copied root
 * stays inactive throughout, so Awake cannot see half-filled fields; the caller activates it
 * afterwards.
 */
using System.Collections;
using System.Reflection;
using Engine.UI;

namespace Engine;

/// <summary>
/// Copies an object tree: names, tags, layers, active flags, transforms and components with their fields.
/// References into the copied tree are pointed at the copies; listeners and delegates are not copied.
/// </summary>
internal static class SceneCloner
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static SceneObject Clone(SceneObject source, Transform? parent, bool worldPositionStays)
    {
        // Compares by reference, so two originals that call themselves equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, map);
        copy.Transform.SetParent(parent, false);
        // Position and rotation are set after parenting so that they hold under the new parent;
        // the scale keeps its copied local value.
        if (worldPositionStays)
        {
            copy.Transform.Position = source.Transform.Position;
            copy.Transform.Rotation = source.Transform.Rotation;
        }
        // Runs only after the whole tree is mapped: a component on the root may refer to one on a
        // later child. Transforms are left out because CopyTransform has already handled them.
        foreach (var (from, to) in map)
        {
            if (from is Component c && c is not Transform)
            {
                CopyFields(c, (Component)to, map);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = source.Transform is RectTransform ? SceneObject.CreateUI(source.Name, parent) : new SceneObject(source.Name, parent);
        if (parent is null)
        {
            // The copy wakes up only once every field is in place.
            copy.SetActive(false);
        }
        else
        {
            copy.SetActive(source.ActiveSelf);
        }
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        CopyTransform(source.Transform, copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            // Runs the parameterless constructor, private ones included, so a component type
            // without one cannot be cloned.
            var clone = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be copied"));
            map[c] = clone;
            // CopyFields stops below Behaviour and would miss this flag. Setting it before Attach
            // raises no notice, as the clone is not awoken.
            if (c is Behaviour b)
            {
                ((Behaviour)clone).Enabled = b.Enabled;
            }
            copy.Attach(clone);
        }
        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.SceneObject, copy.Transform, map);
        }
        return copy;
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        // CopyTree gives a rect transform's copy a rect transform too, so both tests succeed
        // together.
        if (from is RectTransform a && to is RectTransform b)
        {
            b.AnchorMin = a.AnchorMin;
            b.AnchorMax = a.AnchorMax;
            b.Pivot = a.Pivot;
            b.AnchoredPosition = a.AnchoredPosition;
            b.SizeDelta = a.SizeDelta;
        }
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        // Private fields are reported only by the type that declares them, hence the walk up the
        // base types. Stopping at Behaviour and Component leaves the clone its own owner and
        // lifecycle flags.
        for (var t = from.GetType(); t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Fields))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(UIEvent)
                    || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(UIEvent<>)))
                {
                    continue;
                }
                var value = f.GetValue(from);
                if (value is not null && map.TryGetValue(value, out var mapped))
                {
                    // A reference to an object, transform or component inside the copied tree
                    // becomes its copy; one to something outside stays as it is.
                    value = mapped;
                }
                else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
                {
                    // The clone gets its own list, with items mapped one by one: [child, outsider]
                    // becomes [copy of child, outsider]. Other collections, such as arrays, are
                    // assigned as they are and shared with the source.
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    }
                    value = copy;
                }
                f.SetValue(to, value);
            }
        }
    }
}
