using KeraLua;

namespace Engine.Lua;

/// <summary>A registry reference held by native code; disposing it releases the reference (main thread only).</summary>
public abstract class LuaRef : IDisposable
{
    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }

    public int Reference { get; private set; }

    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    internal void Push()
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        State.Raw.RawGetInteger(LuaRegistry.Index, Reference);
    }

    public void Dispose()
    {
        if (Reference > 0 && !State.IsDisposed)
        {
            State.Raw.Unref(LuaRegistry.Index, Reference);
        }
        Reference = 0;
        GC.SuppressFinalize(this);
    }
}
