namespace Engine.Lua;

/// <summary>A Lua compile or run-time error; the message carries the chunk name, line and traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message)
    {
    }
}
