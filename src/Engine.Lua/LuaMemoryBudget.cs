using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Lua;

/// <summary>
/// Bounds the memory a Lua state may hold. Every allocation goes through <see cref="Allocate"/>, which
/// counts the bytes in use and refuses (returns NULL) a growth past the limit; Lua then collects garbage,
/// tries once more and, still refused, raises its own "not enough memory" error inside the script, which
/// unwinds the script's call safely (nothing native is skipped). Freeing and shrinking always go through.
/// The counters live in native memory, handed to Lua as the allocator's user data.
/// </summary>
internal sealed unsafe class LuaMemoryBudget : IDisposable
{
    private const int GcCount = 3;
    private const int GcCountBytes = 4;

    private readonly Counters* counters;

    public LuaMemoryBudget(IntPtr l)
    {
        counters = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        counters->Alloc = LuaApi.lua_getallocf(l, out counters->UserData);
        counters->Used = ((long)LuaApi.lua_gc(l, GcCount, 0) * 1024) + LuaApi.lua_gc(l, GcCountBytes, 0);
        LuaApi.lua_setallocf(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)counters);
    }

    /// <summary>Bytes the state may hold; 0 for no limit.</summary>
    public long Limit
    {
        get => counters->Limit;
        set => counters->Limit = Math.Max(0, value);
    }

    /// <summary>Allocations refused so far.</summary>
    public long Refused => counters->Refused;

    public string Describe() => string.Format(CultureInfo.InvariantCulture, "the Lua memory limit of {0} bytes (luaMemoryBytes) was reached", Limit);

    /// <summary>Frees the counters; only after the state is closed, since closing frees through the allocator.</summary>
    public void Dispose() => NativeMemory.Free(counters);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var c = (Counters*)ud;
        // With no block yet, Lua passes the kind of object in osize, not a size.
        var old = ptr == IntPtr.Zero ? 0 : (long)osize;
        var grown = (long)nsize - old;
        if (grown > 0 && c->Limit > 0 && c->Used + grown > c->Limit)
        {
            c->Refused++;
            return IntPtr.Zero;
        }
        // Lua's own allocator only reallocates or frees: short, and it never calls back into managed code.
        var result = ((delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)c->Alloc)(c->UserData, ptr, osize, nsize);
        if (result != IntPtr.Zero || nsize == 0)
        {
            c->Used += grown;
        }
        return result;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Counters
    {
        public IntPtr Alloc;
        public IntPtr UserData;
        public long Used;
        public long Limit;
        public long Refused;
    }
}
