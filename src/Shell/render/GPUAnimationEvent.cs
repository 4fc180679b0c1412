using System.ComponentModel;

namespace Game.Logic;

/// <summary>The trigger's event: listeners get (clip index, frame, event name).</summary>
[Description("The trigger's event: add_/AddListener(function(clip, frame, name)) runs on the main thread in the frame the frame is reached.")]
public sealed class GPUAnimationEvent
{
    private readonly List<Action<int, int, string>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<int, int, string> listener) => listeners.Add(listener);

    public void RemoveListener(Action<int, int, string> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(int clipIndex, int frame, string eventName)
    {
        // A copy, so a listener may remove itself while the event runs.
        foreach (var listener in listeners.ToArray())
        {
            listener(clipIndex, frame, eventName);
        }
    }
}
