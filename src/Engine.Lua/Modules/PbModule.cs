namespace Engine.Lua.Modules;

internal sealed class PbModule
{
    public static PbModule For(LuaState state) => state.GetExtension(_ => new PbModule());

    public static void Register(LuaState state)
    {
    }

    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
    }
}
