/*
 * Binds module names to their open functions on one state, using RegisterPreload for most,
 * RegisterLoaded for the two cjson variants, and leaving the protobuf module to register itself
 * through PbModule.
 */
namespace Engine.Lua.Modules;

/// <summary>The native Lua modules every started state offers to <c>require</c>.</summary>
internal static unsafe class LuaModules
{
    public static void Register(LuaState state)
    {
        state.RegisterPreload("bit", &BitModule.Open);
        state.RegisterPreload("fixedpoint", &FixedPointModule.Open);
        state.RegisterPreload("lutil", &LUtilModule.Open);
        state.RegisterPreload("pack", &PackModule.Open);
        state.RegisterPreload("lz4", &Lz4Module.Open);
        PbModule.Register(state);
        state.RegisterLoaded(&CJsonModule.Open, "cjson");
        state.RegisterLoaded(&CJsonModule.OpenSafe, "cjson.safe");
    }
}
