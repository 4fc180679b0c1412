namespace Engine.Lua.Modules;

internal sealed class PbModule
{
    public static PbModule For(LuaState state) => state.GetExtension(_ => new PbModule());

    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
    }
}
