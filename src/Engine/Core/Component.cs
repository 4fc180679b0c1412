using System.ComponentModel;

namespace Engine;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
[Description("Belongs to one scene object and dies with it; `GetComponent` on the object returns nil when there is none; using a destroyed one raises an error naming its type.")]
public abstract class Component
{
    private SceneObject? sceneObject;
    private protected Lifecycle lifecycle;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed
    {
        get => (lifecycle & Lifecycle.Destroyed) != 0;
        internal set => SetLifecycle(Lifecycle.Destroyed, value);
    }

    /// <summary>
    /// Sets only the back reference; SceneObject.Attach(Component) also lists the component and
    /// reports it to the scene graph.
    /// </summary>
    internal void Attach(SceneObject owner) => sceneObject = owner;

    private protected void SetLifecycle(Lifecycle flag, bool on) => lifecycle = on ? lifecycle | flag : lifecycle & ~flag;

    /// <summary>
    /// Lets go of the listeners the component was handed, at its destruction (awoken or not). A script's
    /// listener holds the script's objects, and a script object holds this component: kept, the pair would
    /// outlive the component, neither heap able to collect its half.
    /// </summary>
    internal virtual void DropListeners()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Reads the field instead of the throwing property, so an unattached component can still be
    /// logged.
    /// </summary>
    public override string ToString() => sceneObject is null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
