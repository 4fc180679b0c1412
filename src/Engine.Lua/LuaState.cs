using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Lua;

/// <summary>
/// The one Lua 5.4 state of the process. Touch it on the main thread only: handles created from it
/// (<see cref="LuaFunction"/>, <see cref="LuaTable"/>) call back into it without locking.
/// </summary>
public sealed class LuaState : IDisposable
{
    public const string DefaultChunkName = "LuaState";

    private readonly KeraLua.Lua lua;
    private bool disposed;

    public LuaState()
    {
        lua = new KeraLua.Lua(openLibs: true);
    }

    /// <summary>The raw KeraLua state, for the binding and native modules.</summary>
    public KeraLua.Lua Raw => lua;

    public IntPtr Handle => lua.Handle;

    public bool IsDisposed => disposed;

    /// <summary>Runs a chunk; a compile or run-time error comes back as a <see cref="LuaException"/> with the Lua traceback.</summary>
    public void DoString(string code, string chunkName = DefaultChunkName)
    {
        ThrowIfDisposed();
        var top = lua.GetTop();
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(code);
            LoadAndCall(bytes, chunkName, 0);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>Runs a chunk and returns its first result as a table handle, or null when it returns no table.</summary>
    public LuaTable? DoStringTable(string code, string chunkName = DefaultChunkName)
    {
        ThrowIfDisposed();
        var top = lua.GetTop();
        try
        {
            LoadAndCall(System.Text.Encoding.UTF8.GetBytes(code), chunkName, 1);
            return lua.Type(-1) == LuaType.Table ? new LuaTable(this, lua.Ref(LuaRegistry.Index)) : null;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>Looks up a global (dotted paths such as "a.b.c" walk tables) and returns it as a function handle, or null.</summary>
    public LuaFunction? GetFunction(string path)
    {
        ThrowIfDisposed();
        var top = lua.GetTop();
        try
        {
            if (!PushPath(path) || lua.Type(-1) != LuaType.Function)
            {
                return null;
            }
            return new LuaFunction(this, lua.Ref(LuaRegistry.Index));
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>Looks up a global table (dotted paths allowed) and returns a handle on it, or null.</summary>
    public LuaTable? GetTable(string path)
    {
        ThrowIfDisposed();
        var top = lua.GetTop();
        try
        {
            if (!PushPath(path) || lua.Type(-1) != LuaType.Table)
            {
                return null;
            }
            return new LuaTable(this, lua.Ref(LuaRegistry.Index));
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    internal bool PushPath(string path)
    {
        var parts = path.Split('.');
        lua.PushGlobalTable();
        foreach (var part in parts)
        {
            if (lua.Type(-1) != LuaType.Table)
            {
                return false;
            }
            lua.GetField(-1, part);
            lua.Remove(-2);
        }
        return true;
    }

    /// <summary>Calls the function on top of the stack (below its <paramref name="argCount"/> arguments) under a traceback handler.</summary>
    internal void ProtectedCall(int argCount, int resultCount)
    {
        var funcIndex = lua.GetTop() - argCount;
        lua.PushCFunction(Traceback);
        lua.Insert(funcIndex);
        var status = lua.PCall(argCount, resultCount, funcIndex);
        lua.Remove(funcIndex);
        if (status != LuaStatus.OK)
        {
            var message = lua.ToString(-1) ?? status.ToString();
            lua.Pop(1);
            throw new LuaException(message);
        }
    }

    private void LoadAndCall(byte[] code, string chunkName, int resultCount)
    {
        var status = lua.LoadBuffer(code, chunkName);
        if (status != LuaStatus.OK)
        {
            var message = lua.ToString(-1) ?? status.ToString();
            lua.Pop(1);
            throw new LuaException(message);
        }
        ProtectedCall(0, resultCount);
    }

    private static readonly KeraLua.LuaFunction TracebackDelegate = TracebackImpl;
    private static KeraLua.LuaFunction Traceback => TracebackDelegate;

    private static int TracebackImpl(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        var message = l.ToString(1) ?? "(error object is not a string)";
        l.Traceback(l, message, 1);
        return 1;
    }

    /// <summary>Pushes <paramref name="length"/> bytes of <paramref name="buffer"/> as one Lua string without copying into a temporary array.</summary>
    internal unsafe void PushBytes(byte[] buffer, int offset, int length)
    {
        fixed (byte* p = buffer)
        {
            NativeLua.lua_pushlstring(lua.Handle, p + offset, (UIntPtr)length);
        }
    }

    private void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        lua.Dispose();
    }

    private static unsafe class NativeLua
    {
        [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
        public static extern IntPtr lua_pushlstring(IntPtr state, byte* s, UIntPtr len);
    }
}
