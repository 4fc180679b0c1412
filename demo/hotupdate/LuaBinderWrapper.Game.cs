using Engine.Lua;

namespace Game.Bussiness;

// The game's own classes for its scripts, beside the engine and shell classes of the main list.
[LuaBind(typeof(DemoUi), typeof(DemoAutoplay), typeof(DemoBattle), typeof(GameCSharpStart))]
public static partial class LuaBinderWrapper
{
}
