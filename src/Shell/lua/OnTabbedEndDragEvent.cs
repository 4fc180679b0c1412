/*
 * Keeps listeners in the order they were added and calls them one after another in that order.
 */
using System.ComponentModel;

namespace Game.Logic;

/// <summary>A parameterless event whose listeners come from scene data or code.</summary>
[Description("The event of PageTabbedController's end of drag: listeners get the page index on the main thread.")]
public sealed class OnTabbedEndDragEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Iterating a copy lets a listener add or remove listeners while it runs; such changes
        // count from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            l();
        }
    }
}
