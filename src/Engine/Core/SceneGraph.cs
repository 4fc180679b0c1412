/*
 * Keeps the root objects and takes behaviours through their life. ComponentAdded files a behaviour
 * in the phase lists by its hooks; activation runs Awake and OnEnable at once and queues Start,
 * which RunStarts calls later. Update phases skip a behaviour until it has started, so RunStarts
 * has to come before them for new ones to take part. Destroy requests wait in two queues until
 * FlushDestroyed carries them out and prunes the lists. Notices run through Guard or RunList,
 * which log an exception and carry on.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The objects of the running scene and the per-frame lists that drive their behaviours.</summary>
internal sealed class SceneGraph
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> updates = [];
    private readonly List<Behaviour> fixedUpdates = [];
    private readonly List<Behaviour> lateUpdates = [];
    private readonly List<Behaviour> appListeners = [];
    private readonly List<Behaviour> startQueue = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    /// <summary>
    /// Set when a behaviour is destroyed, so that a flush scans the phase lists only if there is
    /// something to drop.
    /// </summary>
    private bool listsDirty;

    public SceneGraph() => Routines = new RoutineRunner();

    public IReadOnlyList<SceneObject> Roots => roots;

    public RoutineRunner Routines { get; }

    public void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    public void RemoveRoot(SceneObject o) => roots.Remove(o);

    public void ComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }
        // A behaviour joins its lists even while inactive or disabled and stays until destroyed;
        // the phases test its state at each run instead.
        if ((b.Hooks & BehaviourHooks.Update) != 0)
        {
            updates.Add(b);
        }
        if ((b.Hooks & BehaviourHooks.FixedUpdate) != 0)
        {
            fixedUpdates.Add(b);
        }
        if ((b.Hooks & BehaviourHooks.LateUpdate) != 0)
        {
            lateUpdates.Add(b);
        }
        if ((b.Hooks & BehaviourHooks.Application) != 0)
        {
            appListeners.Add(b);
        }
        if (b.SceneObject.ActiveInHierarchy)
        {
            BehaviourActivated(b);
        }
    }

    public void BehaviourActivated(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set first, so an Awake that switches its object off and on is not entered again; an
            // Awake that throws is not retried either.
            b.Awoken = true;
            Guard(b, b.InvokeAwake);
            // Awake may have destroyed the behaviour or deactivated its object, and then OnEnable
            // must not follow.
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        // Live may already be set here, if Awake turned Enabled off and on and so activated the
        // behaviour itself.
        if (b.Enabled && !b.Live)
        {
            b.Live = true;
            Guard(b, b.InvokeOnEnable);
            // If OnEnable disabled the behaviour again it is queued all the same; RunStarts then
            // drops it, and the next enabling queues it anew.
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                startQueue.Add(b);
            }
        }
    }

    public void BehaviourDeactivated(Behaviour b)
    {
        // Read before OnDisable runs, since that call may change the object's state. Routines stop
        // only when the object is inactive or destroyed, not when the behaviour is merely
        // disabled.
        var objectGone = !b.SceneObject.ActiveInHierarchy || b.SceneObject.IsDestroyed;
        if (b.Live)
        {
            b.Live = false;
            Guard(b, b.InvokeOnDisable);
        }
        if (objectGone)
        {
            Routines.StopAll(b);
        }
    }

    public void ComponentDestroyed(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        // Marked before any outside code runs, so a repeated destruction from inside OnDestroy
        // returns at the test above.
        c.IsDestroyed = true;
        c.DropListeners();
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            // A behaviour that never awoke gets no OnDestroy.
            if (b.Awoken)
            {
                Guard(b, b.InvokeOnDestroy);
            }
            listsDirty = true;
        }
    }

    public void QueueDestroy(SceneObject o)
    {
        if (!destroyObjects.Contains(o))
        {
            destroyObjects.Add(o);
            // Marks the whole subtree, so behaviours on child objects also drop out of the update
            // phases before the flush.
            MarkQueued(o);
        }

        static void MarkQueued(SceneObject o)
        {
            foreach (var c in o.Components)
            {
                if (c is Behaviour b)
                {
                    b.DestroyQueued = true;
                }
            }
            foreach (var child in o.Transform.Children)
            {
                MarkQueued(child.SceneObject);
            }
        }
    }

    public void QueueDestroy(Component c)
    {
        if (!destroyComponents.Contains(c))
        {
            destroyComponents.Add(c);
            if (c is Behaviour b)
            {
                b.DestroyQueued = true;
            }
        }
    }

    public void FlushDestroyed()
    {
        // OnDestroy may request more destruction. The queues are copied and emptied first, so such
        // requests land in the empty queues and are handled by another pass.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objects = destroyObjects.ToArray();
            var comps = destroyComponents.ToArray();
            destroyObjects.Clear();
            destroyComponents.Clear();
            foreach (var c in comps)
            {
                // Destroying an earlier component in the batch may already have destroyed this
                // one.
                if (!c.IsDestroyed)
                {
                    c.SceneObject.RemoveComponentNow(c);
                }
            }
            foreach (var o in objects)
            {
                o.DestroyNow();
            }
        }
        // RunList holds a span over the storage of these lists, so they must not be pruned while a
        // phase is running.
        if (listsDirty)
        {
            listsDirty = false;
            updates.RemoveAll(b => b.IsDestroyed);
            fixedUpdates.RemoveAll(b => b.IsDestroyed);
            lateUpdates.RemoveAll(b => b.IsDestroyed);
            appListeners.RemoveAll(b => b.IsDestroyed);
        }
    }

    public void RunStarts()
    {
        // A Start may activate further behaviours; the loop goes on until the queue is empty, so
        // they start in this same call.
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                // Cleared before the tests below, so a behaviour skipped because it is not live
                // can be queued again when next enabled.
                b.StartQueued = false;
                if (b.Started || b.IsDestroyed)
                {
                    continue;
                }
                if (!b.Live)
                {
                    continue;
                }
                // Set before the call: a Start that throws is not retried, and one that disables
                // and enables its behaviour does not queue it again.
                b.Started = true;
                Guard(b, b.InvokeStart);
            }
        }
    }

    public void RunUpdates() => RunList<UpdatePhase>(updates);

    public void RunFixedUpdates() => RunList<FixedUpdatePhase>(fixedUpdates);

    public void RunLateUpdates() => RunList<LateUpdatePhase>(lateUpdates);

    public void NotifyFocus(bool focus) => RunApp(b => b.InvokeFocus(focus));

    public void NotifyPause(bool paused) => RunApp(b => b.InvokePause(paused));

    public void NotifyQuit() => RunApp(b => b.InvokeQuit());

    /// <summary>Destroys every root that is not marked to survive scene loads.</summary>
    public void UnloadScene()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                root.DestroyNow();
            }
        }
        // Handles requests queued by OnDestroy during the loop above and prunes the phase lists.
        FlushDestroyed();
    }

    public void DestroyAll()
    {
        foreach (var root in roots.ToArray())
        {
            root.DestroyNow();
        }
        FlushDestroyed();
    }

    private void RunApp(Action<Behaviour> call)
    {
        foreach (var b in appListeners.ToArray())
        {
            // Tested at the moment of the call, as an earlier listener may have destroyed or
            // disabled this one. Started is not required, so a notice can arrive before Start.
            if (!b.IsDestroyed && b.Live)
            {
                Guard(b, () => call(b));
            }
        }
    }

    /// <summary>
    /// Runs one phase over the behaviours listed when it began. The phase is a type argument, so its call is
    /// bound when the loop is compiled instead of through a delegate per behaviour. Behaviours added meanwhile
    /// wait for the next frame; the list only shrinks between phases, and the span still sees those destroyed.
    /// </summary>
    private static void RunList<TPhase>(List<Behaviour> list)
        where TPhase : IPhase
    {
        var items = CollectionsMarshal.AsSpan(list);
        var next = 0;
        while (next < items.Length)
        {
            // One protected region for the whole run, entered again after the behaviour that threw.
            var at = 0;
            try
            {
                RunSpan<TPhase>(items[next..], ref at);
                return;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, items[next + at].ToString());
                // The index is relative to the slice. If item 3 throws on the first run, at is 3
                // and next becomes 4; if item 6 then throws, at is 2 and next becomes 4 + 2 + 1 =
                // 7.
                next += at + 1;
            }
        }
    }

    /// <summary>
    /// The loop itself, outside the protected region, so its index and span stay in registers; it tells the
    /// caller which behaviour it is calling only as it calls one, for the log and the resumption after a throw.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunSpan<TPhase>(ReadOnlySpan<Behaviour> items, ref int at)
        where TPhase : IPhase
    {
        for (var i = 0; i < items.Length; i++)
        {
            var b = items[i];
            // Tested per item, so a behaviour disabled or destroyed by an earlier one in this
            // phase is skipped.
            if (b.RunsPhases)
            {
                at = i;
                TPhase.Invoke(b);
            }
        }
    }

    /// <summary>
    /// The exception ends here, so the caller continues as if the notice had returned, with the
    /// flags it set beforehand kept.
    /// </summary>
    private static void Guard(Behaviour b, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, b.ToString());
        }
    }

    /// <summary>
    /// Implemented by structs because the runtime compiles generic code separately for each struct
    /// type argument, whereas classes would share one body.
    /// </summary>
    private interface IPhase
    {
        static abstract void Invoke(Behaviour b);
    }

    private readonly struct UpdatePhase : IPhase
    {
        public static void Invoke(Behaviour b) => b.InvokeUpdate();
    }

    private readonly struct FixedUpdatePhase : IPhase
    {
        public static void Invoke(Behaviour b) => b.InvokeFixedUpdate();
    }

    private readonly struct LateUpdatePhase : IPhase
    {
        public static void Invoke(Behaviour b) => b.InvokeLateUpdate();
    }
}
