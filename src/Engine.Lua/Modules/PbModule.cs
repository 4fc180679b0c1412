namespace Engine.Lua.Modules;

/// <summary>
/// The schema store behind the "pb" module: binary descriptor sets handed over by the shell, kept in
/// arrival order. The encode/decode functions for scripts are not registered yet.
/// </summary>
internal sealed class PbModule
{
    private readonly List<byte[]> descriptorSets = new();

    public static PbModule For(LuaState state) => state.GetExtension(_ => new PbModule());

    public int Count => descriptorSets.Count;

    public static void Register(LuaState state)
    {
    }

    public void Load(ReadOnlySpan<byte> descriptorSet) => descriptorSets.Add(descriptorSet.ToArray());
}
