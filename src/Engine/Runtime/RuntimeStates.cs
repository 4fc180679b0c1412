namespace Engine;

/// <summary>
/// The states of one run, one per state type, made on first use and released with the run in reverse order of
/// creation (a later state may lean on an earlier one). Each class keeps its state in a private nested type, so
/// only that class can name it. Lookups are an array index: the accessors run on every frame's hot paths.
/// </summary>
public sealed class RuntimeStates
{
    private static int slotCount;

    private readonly Lock gate = new();
    private readonly List<object> created = [];
    private object?[] slots = new object?[64];
    private bool released;

    /// <summary>The state of type <typeparamref name="T"/> of this run, made on first use.</summary>
    public T Get<T>()
        where T : class, new()
    {
        var index = Slot<T>.Index;
        var all = Volatile.Read(ref slots);
        if (index < all.Length && all[index] is T found)
        {
            return found;
        }
        return Create<T>(index);
    }

    /// <summary>
    /// Disposes every state that is <see cref="IDisposable"/>, last made first; a failing one is logged and the
    /// others still run. Returns false when the states were released before.
    /// </summary>
    public bool Release(string owner)
    {
        object[] owned;
        lock (gate)
        {
            if (released)
            {
                return false;
            }
            released = true;
            owned = [.. created];
        }
        for (var i = owned.Length - 1; i >= 0; i--)
        {
            if (owned[i] is not IDisposable d)
            {
                continue;
            }
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, owner + " shutdown");
            }
        }
        return true;
    }

    private T Create<T>(int index)
        where T : class, new()
    {
        lock (gate)
        {
            if (index < slots.Length && slots[index] is T found)
            {
                return found;
            }
            var state = new T();
            var grown = slots;
            if (index >= grown.Length)
            {
                grown = new object?[Math.Max(index + 1, grown.Length * 2)];
                slots.CopyTo(grown, 0);
            }
            grown[index] = state;
            created.Add(state);
            Volatile.Write(ref slots, grown);
            return state;
        }
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}
