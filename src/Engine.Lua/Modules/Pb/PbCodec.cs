using System.Globalization;
using System.Text;

namespace Engine.Lua.Modules.Pb;

/// <summary>
/// Encodes Lua tables to protobuf messages and decodes them back, by schema. Enums go out as names or
/// numbers and come back as names (or numbers with enum_as_value); missing fields read as their
/// defaults through a metatable unless another default mode is chosen.
/// </summary>
internal sealed unsafe partial class PbCodec
{
    /// <summary>
    /// Bounds the recursion through nested messages, so a table that contains itself ends in a
    /// PbException instead of a stack overflow.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>
    /// Metatable leaves absent fields out of the table but readable through a shared __index, Copy
    /// writes their defaults into the table itself, and None leaves them nil.
    /// </summary>
    public enum DefaultMode
    {
        Metatable,
        Copy,
        None,
    }

    private readonly LuaState state;
    /// <summary>
    /// Maps a message to the registry reference of its metatable. The reference keeps the metatable
    /// alive in Lua until it is released with luaL_unref.
    /// </summary>
    private readonly Dictionary<PbMessage, int> defaultMetatables = new();

    public PbCodec(LuaState state)
    {
        this.state = state;
    }

    public PbSchema Schema { get; } = new();

    public bool EnumAsName { get; set; } = true;

    public bool Int64AsString { get; set; }

    public DefaultMode Defaults { get; set; } = DefaultMode.Metatable;

    /// <summary>
    /// Cached defaults hold enums as names or numbers according to EnumAsName when they were built,
    /// so a later change of that option shows after this call. Tables decoded earlier keep their
    /// old metatable.
    /// </summary>
    public void ClearCaches()
    {
        foreach (var r in defaultMetatables.Values)
        {
            LuaApi.luaL_unref(state.Handle, LuaApi.RegistryIndex, r);
        }
        defaultMetatables.Clear();
    }

}
