/*
 * Keeps parameterless callbacks in the order added and runs a snapshot of them on Invoke, without
 * locking.
 */
using System.ComponentModel;

namespace Engine.UI;

/// <summary>A list of listeners; one that throws is logged and the others still run.</summary>
[Description("A list of listeners; AddListener(f) keeps f until RemoveListener(f) or the object's destruction; Invoke runs them in order on the caller's thread (the main thread).")]
public sealed class UIEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>
    /// Removes only the first equal entry, so a listener added twice still runs once per Invoke.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // The copy lets listeners add or remove entries during the loop; the change shows from the
        // next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "UI listener");
            }
        }
    }
}
