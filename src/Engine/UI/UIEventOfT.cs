/*
 * Passes one value to the stored callbacks in the order added, from a snapshot taken when Invoke
 * starts.
 */
using System.ComponentModel;

namespace Engine.UI;

/// <summary>A list of listeners taking a value; one that throws is logged and the others still run.</summary>
[Description("A list of listeners; AddListener(f) keeps f until RemoveListener(f) or the object's destruction; Invoke runs them in order on the caller's thread (the main thread).")]
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>
    /// Delegates match by target and method; an absent listener is ignored and a duplicate loses
    /// one entry.
    /// </summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // A listener removed by an earlier one during this loop still gets the value, since the
        // copy holds it.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "UI listener");
            }
        }
    }
}
