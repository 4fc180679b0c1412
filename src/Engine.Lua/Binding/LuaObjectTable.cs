namespace Engine.Lua;

/// <summary>
/// Native objects handed to Lua, by id. The id lives in the userdata; the reverse map gives the same
/// object the same id (and so, through the weak userdata cache, the same Lua value).
/// </summary>
public sealed class LuaObjectTable
{
    private object?[] items = new object?[256];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private int next = 1;

    public int Count => ids.Count;

    public object? Get(int id) => (uint)id < (uint)items.Length ? items[id] : null;

    public bool TryGetId(object o, out int id) => ids.TryGetValue(o, out id);

    public int Add(object o)
    {
        int id;
        if (free.Count > 0)
        {
            id = free.Pop();
        }
        else
        {
            id = next++;
            if (id >= items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
        }
        items[id] = o;
        ids[o] = id;
        return id;
    }

    /// <summary>Drops the slot of a collected userdata; the reverse entry goes only if it still names this slot.</summary>
    public void Remove(int id)
    {
        if ((uint)id >= (uint)items.Length || items[id] is not { } o)
        {
            return;
        }
        items[id] = null;
        if (ids.TryGetValue(o, out var current) && current == id)
        {
            ids.Remove(o);
        }
        free.Push(id);
    }

    public bool Contains(int id) => Get(id) is not null;

    /// <summary>What the table holds: the count, then one line per type with its count, most first.</summary>
    public string Dump()
    {
        var byType = ids.Keys.GroupBy(o => o.GetType().FullName ?? o.GetType().Name)
            .Select(g => (Type: g.Key, Count: g.Count()))
            .OrderByDescending(t => t.Count)
            .ThenBy(t => t.Type, StringComparer.Ordinal);
        var text = new System.Text.StringBuilder();
        text.Append(System.Globalization.CultureInfo.InvariantCulture, $"Lua object pool: {ids.Count} objects, {free.Count} free slots of {next - 1}");
        foreach (var (type, count) in byType)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\n\t{type}: {count}");
        }
        return text.ToString();
    }
}
