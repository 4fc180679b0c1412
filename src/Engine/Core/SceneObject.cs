/*
 * Ties a name, flags, a transform and a component list into one node, and turns changes of
 * activity, components or lifetime into calls on the scene graph. Parent links live in the
 * transforms, while the scene keeps the list of roots. SetActive and Transform.SetParent both note
 * the activity before their change and hand it to HierarchyActivityChanged, which walks the
 * subtree with Activate or Deactivate. The Destroy methods queue work on the scene; DestroyNow and
 * RemoveComponentNow carry out the removal. An EngineLoop must be current before an object is
 * constructed, because the constructor takes its scene from there.
 */
using System.ComponentModel;

namespace Engine;

/// <summary>An object of the scene: a name, tag, layer, active flag, a transform and components.</summary>
[Description("Lives until Destroy (at the end of the frame) or the scene's unload; Find returns nil when no object has that path; a destroyed object used from Lua raises an error naming its type.")]
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string name;

    public SceneObject(string name = "New Object", Transform? parent = null)
        : this(name, new Transform(), parent)
    {
    }

    private SceneObject(string name, Transform transform, Transform? parent)
    {
        this.name = name;
        Scene = EngineLoop.Current?.Scene ?? throw new InvalidOperationException("no engine loop is running: create an EngineLoop first");
        Transform = transform;
        transform.Attach(this);
        // The transform is added directly rather than through this class's Attach, so the scene
        // gets no ComponentAdded call for it, and it takes index 0 of the list.
        components.Add(transform);
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            // Passing false keeps the transform's local values as they are, so they are read
            // relative to the new parent.
            Transform.SetParent(parent, false);
        }
    }

    /// <summary>Creates a UI object: its transform is a rect transform.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, new UI.RectTransform(), parent);

    public string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Computed on each read by climbing the parents, with no cached copy to keep in step. With an
    /// active root, an inactive child and a grandchild whose own flag is true, the grandchild still
    /// reads false, because the climb stops at the child.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Set for objects that stay when the scene is replaced.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    internal SceneGraph Scene { get; }

    /// <summary>Keeps this object (a root, or the root above it) when a new scene is loaded.</summary>
    public void MarkSurviveSceneLoad() => Transform.Root.SceneObject.SurvivesSceneLoad = true;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        // Must be read before the flag flips, since the getter depends on it. Under an inactive
        // parent the value is false both before and after, so the flag changes but no behaviour is
        // notified.
        var was = ActiveInHierarchy;
        activeSelf = value;
        HierarchyActivityChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Transforms are refused because the object already received its one in the constructor,
        // and the Transform property has no setter to follow a second.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added", nameof(type));
        }
        var instance = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"'{type.FullName}' cannot be created", nameof(type)));
        return Attach(instance);
    }

    /// <summary>Adds a component by its type name (simple or full name) among the loaded assemblies.</summary>
    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Find(typeName) ?? throw new ArgumentException($"unknown component type '{typeName}'", nameof(typeName)));

    public T? GetComponent<T>() where T : class
    {
        // The list is in the order of adding, so the earliest match wins. T may be an interface,
        // as the constraint asks only for a reference type.
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            var t = c.GetType();
            // Compares the component's exact runtime type, so the name of a base class finds
            // nothing here, whereas the Type overload also accepts derived types.
            if ((t.Name == typeName || t.FullName == typeName) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search is depth first: this object, then each child's whole subtree in sibling
        // order. An inactive object ends its branch, as nothing below it can be active in the
        // hierarchy either.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        if (GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // One list is passed down the recursion, so results come out parent before children, and
        // an inactive object is skipped together with its subtree unless inactive ones are wanted.
        Collect(this, result, includeInactive);
        return result;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy)
            {
                return;
            }
            into.AddRange(o.GetComponents<T>());
            foreach (var child in o.Transform.Children)
            {
                Collect(child.SceneObject, into, inactive);
            }
        }
    }

    /// <summary>Finds an active object by name, or by a path from a root such as "CanvasContainer/BaseCanvas".</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var scene = EngineLoop.Current?.Scene;
        if (scene is null)
        {
            return null;
        }
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        // A slash selects the path form, which is anchored at a root.
        // "/CanvasContainer/BaseCanvas" loses its leading slash, the next slash is at index 15, so
        // the root name is "CanvasContainer" and "BaseCanvas" goes to Transform.Find.
        if (slash >= 0)
        {
            var rootName = path[..slash];
            foreach (var root in scene.Roots)
            {
                // Transform.Find also returns inactive objects, hence the activity test
                // afterwards. Roots may share a name, so a miss moves on to the next root instead
                // of ending the search.
                if (root.Name == rootName && root.Transform.Find(path[(slash + 1)..]) is { } t && t.SceneObject.ActiveInHierarchy)
                {
                    return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var root in scene.Roots)
        {
            // A bare name matches at any depth, root by root and depth first, passing over
            // inactive subtrees.
            if (FindActive(root, path) is { } found)
            {
                return found;
            }
        }
        return null;

        static SceneObject? FindActive(SceneObject o, string wanted)
        {
            if (!o.ActiveInHierarchy)
            {
                return null;
            }
            if (o.Name == wanted)
            {
                return o;
            }
            foreach (var child in o.Transform.Children)
            {
                if (FindActive(child.SceneObject, wanted) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
    }

    /// <summary>Finds an object, active or not, by its path from a root ("CanvasContainer/BaseCanvas/StartPage").</summary>
    public static SceneObject? FindIncludingInactive(string path)
    {
        var scene = EngineLoop.Current?.Scene;
        if (scene is null)
        {
            return null;
        }
        var parts = path.TrimStart('/');
        var slash = parts.IndexOf('/');
        // Without a slash the whole text is the root name, so a bare name matches roots only and
        // does not search deeper, unlike Find.
        var rootName = slash < 0 ? parts : parts[..slash];
        foreach (var root in scene.Roots)
        {
            if (root.Name != rootName || root.IsDestroyed)
            {
                continue;
            }
            if (slash < 0)
            {
                return root;
            }
            if (root.Transform.Find(parts[(slash + 1)..]) is { } t)
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Copies the object and its children (fields of their components included, references inside the tree
    /// pointing at the copies) under parent; the copy keeps its world position when asked, and is activated.
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = SceneCloner.Clone(source, parent, worldPositionStays);
        // The copy takes the source's own flag, not its activity in the hierarchy: a source that
        // is switched off gives a copy that is switched off. SetActive does nothing if the copy
        // already has that value.
        copy.SetActive(source.ActiveSelf);
        return copy;
    }

    /// <summary>Destroys the object and its children at the end of the current step of the frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        // Only queues the object. IsDestroyed stays false until DestroyNow runs, so the object can
        // still be found and used in between.
        target.Scene.QueueDestroy(target);
    }

    /// <summary>Removes one component at the end of the current step of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        // An object cannot exist without its transform, so destroying the transform means
        // destroying the whole object.
        if (target is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        target.SceneObject.Scene.QueueDestroy(target);
    }

    /// <summary>Destroys the object now: its components get their disable and destroy notices before this returns.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        target.DestroyNow();
    }

    internal Component Attach(Component component)
    {
        // The order matters: the component is bound to its object and listed before the scene
        // hears of it, so code run by ComponentAdded can already reach it through GetComponent.
        component.Attach(this);
        components.Add(component);
        Scene.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Takes the activity from before a change and compares it with the present one, so only a real
    /// transition is passed on. Callers must read the old value before they touch the flag or the
    /// parent.
    /// </summary>
    internal void HierarchyActivityChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (wasActive == now)
        {
            return;
        }
        if (now)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
    }

    private void Activate()
    {
        // Repeated at each level of the recursion: it skips children whose own flag is off, and
        // stops the descent if a behaviour activated earlier has switched this branch off.
        if (!ActiveInHierarchy)
        {
            return;
        }
        // Iterates over a copy, because activation may run code that adds or removes components,
        // and changing a list during foreach throws. The child loop copies for the same reason.
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                Scene.BehaviourActivated(b);
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.Activate();
        }
    }

    private void Deactivate()
    {
        foreach (var c in components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed)
            {
                Scene.BehaviourDeactivated(b);
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            // Tests the child's own flag, because after SetActive(false) on an ancestor
            // ActiveInHierarchy is already false for the entire subtree. A child whose own flag is
            // off was inactive before, so it has no transition to report.
            if (child.SceneObject.activeSelf)
            {
                child.SceneObject.Deactivate();
            }
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Deactivation comes first, while the tree is intact and IsDestroyed is still false, so
        // behaviours are told to stop before anything is torn down.
        if (ActiveInHierarchy)
        {
            Deactivate();
        }
        // Children go before their parent. The copy is required, since each destroyed child
        // removes itself from this list through DetachFromParent.
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyNow();
        }
        // Set before the components are destroyed, so ActiveInHierarchy reads false from here on
        // and a nested DestroyNow on this object returns at once.
        IsDestroyed = true;
        foreach (var c in components.ToArray())
        {
            Scene.ComponentDestroyed(c);
        }
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Transform.DetachFromParent();
        }
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        // An active behaviour is deactivated before it is destroyed, and it leaves the list last,
        // so it is still listed while the scene handles both calls.
        if (c is Behaviour b && ActiveInHierarchy)
        {
            Scene.BehaviourDeactivated(b);
        }
        Scene.ComponentDestroyed(c);
        components.Remove(c);
    }

    public override string ToString() => name;
}
