namespace Engine.Lua.Debugging;

/// <summary>How a stopped script goes on.</summary>
public enum LuaStepMode
{
    Continue,
    In,
    Over,
    Out,
}
