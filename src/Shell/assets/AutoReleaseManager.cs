using System.ComponentModel;
using Engine;
using Game.Logic;

namespace Game.Asset;

/// <summary>
/// Watches releasers whose objects may never be awake: the engine sends no destruction notice to those, so
/// the watch step gives their references back itself once their object is gone.
/// </summary>
[Description("The component that runs the auto-release pass of the asset cache each frame; one per runtime (GetInstance).")]
public partial class AutoReleaseManager : Behaviour
{
    private const string ObjectName = "AutoReleaseManager";

    private readonly Queue<IAutoReleaser> allQueue = new();
    private readonly HashSet<IAutoReleaser> allSet = [];

    internal int WatchedCount => allQueue.Count;

    public static AutoReleaseManager GetInstance()
    {
        if (S.instance is { IsDestroyed: false })
        {
            return S.instance;
        }
        var go = new SceneObject(ObjectName);
        go.MarkSurviveSceneLoad();
        S.instance = go.AddComponent<AutoReleaseManager>();
        return S.instance;
    }

    public void Add(IAutoReleaser item)
    {
        if (allSet.Add(item))
        {
            allQueue.Enqueue(item);
        }
    }

    protected override void Update() => CheckDestroyed();

    /// <summary>Handles a thirtieth of the queue (at least one) per frame, so a long queue costs little each frame.</summary>
    public void CheckDestroyed()
    {
        var n = allQueue.Count;
        if (n == 0)
        {
            return;
        }
        var budget = n / 30 + 1;
        for (var i = 0; i < budget && allQueue.Count > 0; i++)
        {
            var item = allQueue.Dequeue();
            if (item.IsDestroyed)
            {
                item.OnDestroy();
                allSet.Remove(item);
            }
            else if (item.awaked)
            {
                allSet.Remove(item);
            }
            else
            {
                allQueue.Enqueue(item);
            }
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal AutoReleaseManager? instance;
    }
}
