namespace Engine.Lua;

/// <summary>A Lua value of the wrong type passed to a native method.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message)
    {
    }
}
