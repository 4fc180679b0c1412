using System.Runtime.CompilerServices;

namespace Engine.Lua;

/// <summary>Fills one bound class: the generated wrappers call this once per member at bind time.</summary>
/// <remarks>
/// Its calls are kept out of line: a game's binding sits in its hot-update assembly, which the JIT compiles
/// fully optimised at bind time, and inlined they made each class's registration twenty times its size in
/// machine code, five native calls per member (over a hundred milliseconds at start-up).
/// </remarks>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaClassRegistry registry;
    private readonly LuaClassRegistry.ClassInfo info;
    private readonly string ns;
    private readonly string name;

    internal LuaClassBuilder(LuaClassRegistry registry, LuaClassRegistry.ClassInfo info, string ns, string name)
    {
        this.registry = registry;
        this.info = info;
        this.ns = ns;
        this.name = name;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder Method(string member, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        registry.SetFunction(info.MethodsRef, member, fn);
        return this;
    }

    /// <summary>A method written as a plain managed function, run under the shared guard of <see cref="LuaNative"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder Method(string member, delegate*<IntPtr, int> fn)
    {
        registry.SetFunction(info.MethodsRef, member, fn);
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder Getter(string member, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        registry.SetFunction(info.GettersRef, member, fn);
        // Complete reads this count to choose between a plain table and a function as the index,
        // so getters must be registered before it.
        info.GetterCount++;
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder Setter(string member, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        registry.SetFunction(info.SettersRef, member, fn);
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder StaticMethod(string member, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        registry.SetFunction(info.ClassTableRef, member, fn);
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder StaticGetter(string member, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        registry.SetFunction(info.StaticGettersRef, member, fn);
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder StaticSetter(string member, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        registry.SetFunction(info.StaticSettersRef, member, fn);
        return this;
    }

    /// <summary>A constant value on the class table (const fields).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder Constant(string member, object? value)
    {
        registry.SetValue(info.ClassTableRef, member, value);
        return this;
    }

    /// <summary>The constructor, reachable as Class.New(...) and Class(...).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        // Complete looks up "New" in the class table and, if it is a function, also makes the
        // class callable.
        registry.SetFunction(info.ClassTableRef, "New", fn);
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public LuaClassBuilder OnCollect(LuaClassRegistry.CollectHook hook)
    {
        registry.SetCollectHook(info, hook);
        return this;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Complete() => registry.Complete(info, ns, name);
}
