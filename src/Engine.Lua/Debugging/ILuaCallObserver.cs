namespace Engine.Lua.Debugging;

/// <summary>Sees each call from native code into Lua, on the main thread.</summary>
public interface ILuaCallObserver
{
    /// <summary>Before the call; the called function is at <paramref name="funcIndex"/> on the stack of <paramref name="l"/>.</summary>
    void Enter(IntPtr l, int funcIndex);

    /// <summary>After the call, whether it succeeded or failed.</summary>
    void Leave();
}
