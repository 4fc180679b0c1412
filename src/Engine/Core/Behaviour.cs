/*
 * Gives components an enabled flag, lifecycle state and overridable notices. The constructor finds
 * out which update and application methods the concrete type overrides, and the scene graph files
 * the behaviour in its per-frame lists by that answer. The state is a set of bits in the inherited
 * lifecycle field; the internal properties each handle one bit, and the scene graph moves them as
 * it awakes, enables, starts and destroys the behaviour. The scene graph reaches the protected
 * notices through the Invoke methods.
 */
using System.Collections;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle notices of the frame loop. Override only what is
/// needed: the loop calls update-type methods only on types that override them.
/// </summary>
[Description("A component with an enabled flag; its lifecycle (awake, start, update) is driven by the frame loop on the main thread; using it after Destroy raises an error.")]
public abstract class Behaviour : Component
{
    // Weak on the type: a game's behaviours come from code that a restart unloads, and a strong table here
    // would keep every earlier run's assembly alive.
    private static readonly ConditionalWeakTable<Type, StrongBox<BehaviourHooks>> HooksByType = new();
    private bool enabled = true;

    protected Behaviour()
    {
        // GetType returns the concrete class even in this base constructor. Later instances of the
        // type reuse the stored answer instead of repeating the reflection; the box is needed
        // because the table holds only reference types.
        Hooks = HooksByType.GetValue(GetType(), static t => new StrongBox<BehaviourHooks>(FindHooks(t))).Value;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            // The new value is stored but no notice is sent: activation reads Enabled later. A
            // behaviour disabled while its object is inactive still gets Awake when the object is
            // activated, but no OnEnable until it is enabled.
            if (IsDestroyed || !Awoken || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                SceneObject.Scene.BehaviourActivated(this);
            }
            else
            {
                SceneObject.Scene.BehaviourDeactivated(this);
            }
        }
    }

    /// <summary>Enabled, on an active object, and neither destroyed nor waiting to be.</summary>
    public bool IsActiveAndEnabled => (lifecycle & (Lifecycle.Live | Lifecycle.Destroyed | Lifecycle.DestroyQueued)) == Lifecycle.Live;

    internal BehaviourHooks Hooks { get; }

    /// <summary>
    /// Set just before Awake is called, so an activation from inside Awake does not run it a second
    /// time.
    /// </summary>
    internal bool Awoken
    {
        get => (lifecycle & Lifecycle.Awoken) != 0;
        set => SetLifecycle(Lifecycle.Awoken, value);
    }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool Live
    {
        get => (lifecycle & Lifecycle.Live) != 0;
        set => SetLifecycle(Lifecycle.Live, value);
    }

    /// <summary>
    /// Set just before Start is called and not cleared by disabling, so enabling the behaviour
    /// again does not repeat Start.
    /// </summary>
    internal bool Started
    {
        get => (lifecycle & Lifecycle.Started) != 0;
        set => SetLifecycle(Lifecycle.Started, value);
    }

    /// <summary>
    /// True while the behaviour waits in the start queue; enabling it twice before the queue is run
    /// must not enter it twice.
    /// </summary>
    internal bool StartQueued
    {
        get => (lifecycle & Lifecycle.StartQueued) != 0;
        set => SetLifecycle(Lifecycle.StartQueued, value);
    }

    /// <summary>
    /// Set when destruction is requested. Update phases skip the behaviour from then on, although
    /// it is destroyed only at the next flush.
    /// </summary>
    internal bool DestroyQueued
    {
        get => (lifecycle & Lifecycle.DestroyQueued) != 0;
        set => SetLifecycle(Lifecycle.DestroyQueued, value);
    }

    /// <summary>Started, live, and neither destroyed nor waiting to be: the frame's update phases call it.</summary>
    internal bool RunsPhases => (lifecycle & (Lifecycle.Started | Lifecycle.Live | Lifecycle.Destroyed | Lifecycle.DestroyQueued)) == (Lifecycle.Started | Lifecycle.Live);

    /// <summary>Starts a routine now: it runs to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Enabled is not tested: a disabled behaviour on an active object may still start
        // routines, and disabling alone does not stop the running ones.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"routine cannot start on '{Name}': its object is inactive or destroyed");
        }
        return SceneObject.Scene.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        // Null and routines owned by another behaviour are ignored without an error.
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (SceneObject is { } o)
        {
            o.Scene.Routines.StopAll(this);
        }
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void InvokeQuit() => OnApplicationQuit();

    private static BehaviourHooks FindHooks(Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(Update)))
        {
            hooks |= BehaviourHooks.Update;
        }
        if (Overrides(type, nameof(FixedUpdate)))
        {
            hooks |= BehaviourHooks.FixedUpdate;
        }
        if (Overrides(type, nameof(LateUpdate)))
        {
            hooks |= BehaviourHooks.LateUpdate;
        }
        // The three application notices share one flag, so overriding one puts the behaviour on
        // the list for all three; those not overridden run the empty base method.
        if (Overrides(type, nameof(OnApplicationFocus)) || Overrides(type, nameof(OnApplicationPause)) || Overrides(type, nameof(OnApplicationQuit)))
        {
            hooks |= BehaviourHooks.Application;
        }
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        // Base classes are walked too, stopping short of Behaviour: if B derives from A and only A
        // overrides Update, B still counts as overriding it.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // The name alone is not enough. An overload such as Update(int), or a method declared
            // with new, has a base definition outside Behaviour and the loop would never call it.
            if (t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Any(m => m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)))
            {
                return true;
            }
        }
        return false;
    }
}
