namespace Engine.Lua;

/// <summary>
/// A registry reference held by native code. Dispose releases it at once (main thread only); a handle
/// left to the garbage collector queues its reference, and the main thread frees it at the next frame,
/// because the finaliser thread must not touch the Lua state.
/// </summary>
public abstract class LuaRef : IDisposable
{
    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~LuaRef()
    {
        State.QueueRelease(Reference);
    }

    public LuaState State { get; }

    public int Reference { get; private set; }

    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    internal void Push()
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        LuaApi.lua_rawgeti(State.Handle, LuaApi.RegistryIndex, Reference);
    }

    /// <summary>Pushes the referenced value on <paramref name="l"/> (a thread of the same state).</summary>
    public void PushOn(IntPtr l)
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, Reference);
    }

    /// <summary>Queues the reference for release on the main thread; callable from any thread, finalisers included.</summary>
    public void ReleaseLater()
    {
        State.QueueRelease(Reference);
        Reference = 0;
#pragma warning disable CA1816 // released here as Dispose would: the finaliser has nothing left to do
        GC.SuppressFinalize(this);
#pragma warning restore CA1816
    }

    public void Dispose()
    {
        if (Reference > 0 && !State.IsDisposed)
        {
            LuaApi.luaL_unref(State.Handle, LuaApi.RegistryIndex, Reference);
        }
        Reference = 0;
        GC.SuppressFinalize(this);
    }
}
