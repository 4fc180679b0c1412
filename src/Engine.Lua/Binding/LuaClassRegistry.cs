/*
 * Builds the Lua side of bound types and pushes native objects as userdata. Define creates a
 * class's tables, LuaClassBuilder fills them, and Complete turns them into metatables and
 * publishes the class table in its namespace. PushInstance then finds the class of an object by
 * its type and gives the userdata the matching metatable, and GcImpl frees the object's slot when
 * Lua collects it. Tables and functions are held as integer references in the Lua registry, which
 * keeps them alive. Methods that touch the Lua stack must leave it balanced, apart from the value
 * they are meant to push.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// Metatables and class tables of the bound native types. Instances are userdata holding an object id;
/// a weak-valued cache gives the same object the same userdata while Lua holds it.
/// </summary>
public sealed unsafe class LuaClassRegistry
{
    /// <summary>
    /// Six factories whose return order matches the indexes of the builders array. Methods are
    /// looked up before getters, and writing an unknown instance member raises an error at level 2,
    /// the script line that made the assignment. In mkinstance, p is both metatable and index of
    /// one userdata; a method found once is stored in p, and selfkey, a private table, keys the
    /// userdata so that no member name can clash with it. p holds __gc before it is set, because
    /// Lua marks an object for finalisation only if the field is there at that moment.
    /// </summary>
    private const string BuilderSource = """
local function mkindex(methods, getters)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then local v = g(self) return v end
    return nil
  end
end
local function mknewindex(setters, name)
  return function(self, k, v)
    local s = setters[k]
    if s == nil then
      error("'" .. tostring(k) .. "' of " .. name .. " is not a writable property or field", 2)
    end
    s(self, v)
  end
end
local function mkstatic(getters)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then local v = g() return v end
    return nil
  end
end
local function mkstaticnewindex(setters, name)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then rawset(t, k, v) return end
    s(v)
  end
end
local function mkcall(ctor)
  return function(_, ...) local o = ctor(...) return o end
end
local selfkey = {}
local setudmetatable = debug.setmetatable
local function mkinstance(mt, methods, getters)
  local gc, newindex, tostr, name = mt.__gc, mt.__newindex, mt.__tostring, mt.__name
  local fallback = { __index = function(p, k)
    local m = methods[k]
    if m ~= nil then rawset(p, k, m) return m end
    local g = getters[k]
    if g ~= nil then local v = g(rawget(p, selfkey)) return v end
    return nil
  end }
  return function(u)
    local p = setmetatable({ __gc = gc, __newindex = newindex, __tostring = tostr, __name = name, [selfkey] = u }, fallback)
    rawset(p, "__index", p)
    setudmetatable(u, p)
  end
end
return mkindex, mknewindex, mkstatic, mkstaticnewindex, mkcall, mkinstance
""";

    private readonly LuaState state;
    /// <summary>
    /// Slot 0 is filled with null so that class indexes start at 1 and 0 can mean no class.
    /// </summary>
    private readonly List<ClassInfo> classes = [null!];
    /// <summary>
    /// Remembers lookups by runtime type, including misses, which are stored as null.
    /// </summary>
    private readonly Dictionary<Type, ClassInfo?> byType = new();
    /// <summary>
    /// Registry references of the functions returned by BuilderSource: 0 mkindex, 1 mknewindex, 2
    /// mkstatic, 3 mkstaticnewindex, 4 mkcall, 5 mkinstance.
    /// </summary>
    private readonly int[] builders = new int[6];
    /// <summary>
    /// Metatable for objects with no bound class: they can be passed around, printed and collected,
    /// but have no members.
    /// </summary>
    private readonly int defaultMetatableRef;

    internal LuaClassRegistry(LuaState state)
    {
        this.state = state;
        var l = state.Handle;
        state.LoadChunk(Encoding.UTF8.GetBytes(BuilderSource), "=binder");
        state.ProtectedCall(0, 6);
        // The chunk leaves six results with the last on top, and luaL_ref pops the top, so the
        // array is filled from the end.
        for (var i = 5; i >= 0; i--)
        {
            builders[i] = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        LuaApi.lua_newtable(l);
        // Class index 0 tells GcImpl that there is no collect hook to look for.
        LuaApi.lua_pushinteger(l, 0);
        LuaApi.lua_pushcclosure(l, &GcImpl, 1);
        LuaApi.lua_setfield(l, -2, "__gc");
        LuaApi.lua_pushcfunction(l, &ToStringImpl);
        LuaApi.lua_setfield(l, -2, "__tostring");
        defaultMetatableRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>Called when a bound object's userdata is collected, for types given a hook (the UI text's pool).</summary>
    public delegate void CollectHook(int id, object target);

    internal sealed class ClassInfo
    {
        public required Type Type;
        public required string FullName;
        /// <summary>
        /// Position in the classes list, carried by the __gc closure to find the class again.
        /// </summary>
        public int Index;
        public int MetatableRef;
        public int MethodsRef;
        public int GettersRef;
        public int SettersRef;
        public int StaticGettersRef;
        public int StaticSettersRef;
        public int ClassTableRef;
        public CollectHook? OnCollect;
        public int GetterCount;
        /// <summary>
        /// Refers to the function mkinstance returned, not to a table. It stays 0 for value types
        /// and for classes without getters, which use MetatableRef directly.
        /// </summary>
        public int InstanceMetatableRef;
    }

    /// <summary>The table for a dotted namespace under the globals, created on the way when missing.</summary>
    public void GetNamespace(string ns)
    {
        var l = state.Handle;
        LuaApi.lua_pushglobaltable(l);
        // Steps down one table per part: for "A.B" the stack holds the globals, then A, then B,
        // with the parent removed each time. An empty namespace stays at the globals.
        foreach (var part in ns.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            LuaApi.PushString(l, part);
            LuaApi.lua_rawget(l, -2);
            // Anything that is not a table, nil included, is replaced by a new table under this
            // name.
            if (LuaApi.lua_type(l, -1) != LuaApi.TTable)
            {
                LuaApi.lua_pop(l, 1);
                LuaApi.lua_newtable(l);
                LuaApi.PushString(l, part);
                LuaApi.lua_pushvalue(l, -2);
                // The stack is parent, new table, key, new table, so the parent is at -4. The
                // first copy stays as the next parent.
                LuaApi.lua_rawset(l, -4);
            }
            LuaApi.lua_remove(l, -2);
        }
        // Drops the table it arrived at, so the call leaves nothing on the stack.
        LuaApi.lua_pop(l, 1);
    }

    /// <summary>
    /// Leaves the namespace table on top of the stack. GetNamespace runs first, so each lookup in
    /// the loop finds a table.
    /// </summary>
    private void PushNamespace(string ns)
    {
        var l = state.Handle;
        GetNamespace(ns);
        LuaApi.lua_pushglobaltable(l);
        foreach (var part in ns.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            LuaApi.PushString(l, part);
            LuaApi.lua_rawget(l, -2);
            LuaApi.lua_remove(l, -2);
        }
    }

    /// <summary>Starts the class of <paramref name="type"/>, visible to Lua as <paramref name="ns"/>.<paramref name="name"/>.</summary>
    public LuaClassBuilder Define(Type type, string ns, string name)
    {
        var l = state.Handle;
        // The index is taken before the list grows, so it equals the slot the class gets; the
        // first class gets 1.
        var info = new ClassInfo { Type = type, FullName = string.IsNullOrEmpty(ns) ? name : ns + "." + name, Index = classes.Count };
        classes.Add(info);
        // Earlier lookups may have settled on a base class or on nothing for a type that this new
        // class now matches better.
        byType.Clear();
        byType[type] = info;
        info.MethodsRef = NewTableRef(l);
        info.GettersRef = NewTableRef(l);
        info.SettersRef = NewTableRef(l);
        info.StaticGettersRef = NewTableRef(l);
        info.StaticSettersRef = NewTableRef(l);
        info.ClassTableRef = NewTableRef(l);
        info.MetatableRef = NewTableRef(l);
        return new LuaClassBuilder(this, info, ns, name);
    }

    /// <summary>
    /// luaL_ref pops the table and keeps it in the registry, so the stack is unchanged and Lua will
    /// not collect it.
    /// </summary>
    private static int NewTableRef(IntPtr l)
    {
        LuaApi.lua_newtable(l);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// The raw write bypasses metamethods. It pops the key and the function, and the final pop
    /// removes the table.
    /// </summary>
    internal void SetFunction(int tableRef, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        var l = state.Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, tableRef);
        LuaApi.PushString(l, name);
        LuaApi.lua_pushcfunction(l, fn);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    internal void SetFunction(int tableRef, string name, delegate*<IntPtr, int> fn)
    {
        var l = state.Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, tableRef);
        LuaApi.PushString(l, name);
        LuaNative.PushFunction(l, fn);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    internal void SetValue(int tableRef, string name, object? value)
    {
        var l = state.Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, tableRef);
        LuaApi.PushString(l, name);
        LuaMarshal.PushObject(l, value);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    /// <summary>
    /// Must run after the members are registered, since it decides by GetterCount and by the
    /// presence of New.
    /// </summary>
    internal void Complete(ClassInfo info, string ns, string name)
    {
        var l = state.Handle;
        // Remembered so that the settop at the end clears whatever the steps between left on the
        // stack.
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.MetatableRef);
        var mt = LuaApi.lua_gettop(l);

        if (info.GetterCount == 0)
        {
            // Without properties the method table itself is the index: the VM looks methods up with no call.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.MethodsRef);
        }
        else
        {
            CallBuilder(0, info.MethodsRef, info.GettersRef);
        }
        LuaApi.lua_setfield(l, mt, "__index");
        // Set even when there are no setters, so that an assignment fails with an error naming the
        // class.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, builders[1]);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.SettersRef);
        LuaApi.PushString(l, info.FullName);
        state.ProtectedCall(2, 1);
        LuaApi.lua_setfield(l, mt, "__newindex");
        // The index travels as an upvalue of the __gc closure, which gives GcImpl the class
        // without a type lookup.
        LuaApi.lua_pushinteger(l, info.Index);
        LuaApi.lua_pushcclosure(l, &GcImpl, 1);
        LuaApi.lua_setfield(l, mt, "__gc");
        LuaApi.lua_pushcfunction(l, &ToStringImpl);
        LuaApi.lua_setfield(l, mt, "__tostring");
        LuaApi.PushString(l, info.FullName);
        LuaApi.lua_setfield(l, mt, "__name");
        if (info.GetterCount > 0 && !info.Type.IsValueType)
        {
            // Each instance of a class with properties gets a metatable of its own that is also its index and
            // keeps the methods found so far: after the first call a method is a plain table hit, and the
            // properties, missing there, fall through to the getters with the instance at hand. Structs are
            // short-lived copies and keep the shared index function.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, builders[5]);
            // mkinstance copies __gc, __newindex, __tostring and __name out of this metatable when
            // called, so they must all be set by now.
            LuaApi.lua_pushvalue(l, mt);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.MethodsRef);
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.GettersRef);
            state.ProtectedCall(3, 1);
            info.InstanceMetatableRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }

        // The class table: static methods and the constructor as fields, static properties through its metatable.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.ClassTableRef);
        var ct = LuaApi.lua_gettop(l);
        LuaApi.lua_newtable(l);
        var cmt = LuaApi.lua_gettop(l);
        // mkstatic takes one table, so the second reference is 0.
        CallBuilder(2, info.StaticGettersRef, 0);
        LuaApi.lua_setfield(l, cmt, "__index");
        // For a name without a static setter, this function stores the value on the class table
        // itself, so scripts can add their own fields to a class.
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, builders[3]);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.StaticSettersRef);
        LuaApi.PushString(l, info.FullName);
        state.ProtectedCall(2, 1);
        LuaApi.lua_setfield(l, cmt, "__newindex");
        LuaApi.PushString(l, "New");
        LuaApi.lua_rawget(l, ct);
        if (LuaApi.lua_type(l, -1) == LuaApi.TFunction)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, builders[4]);
            // New was pushed before the factory, but a call needs the function below its argument,
            // so the two change places.
            LuaApi.lua_insert(l, -2);
            state.ProtectedCall(1, 1);
            // The __call function drops the class table Lua passes first: Class(1, 2) runs New(1,
            // 2).
            LuaApi.lua_setfield(l, cmt, "__call");
        }
        else
        {
            LuaApi.lua_pop(l, 1);
        }
        LuaApi.lua_setmetatable(l, ct);

        PushNamespace(ns);
        LuaApi.PushString(l, name);
        LuaApi.lua_pushvalue(l, ct);
        // Publishes the class under its short name, replacing whatever value stood there.
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>
    /// Calls one of the factories with one or two registry tables and leaves its result on the
    /// stack. A refB of 0 means there is no second argument.
    /// </summary>
    private void CallBuilder(int which, int refA, int refB)
    {
        var l = state.Handle;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, builders[which]);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, refA);
        var n = 1;
        if (refB != 0)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, refB);
            n = 2;
        }
        state.ProtectedCall(n, 1);
    }

    /// <summary>Defines an enum as a table of its names and integer values.</summary>
    public void DefineEnum(string ns, string name, string[] names, long[] values)
    {
        var l = state.Handle;
        var top = LuaApi.lua_gettop(l);
        PushNamespace(ns);
        LuaApi.PushString(l, name);
        LuaApi.lua_createtable(l, 0, names.Length);
        // names[i] belongs to values[i], so values must be at least as long as names. If a name
        // occurs twice, the later value stays.
        for (var i = 0; i < names.Length; i++)
        {
            LuaApi.PushString(l, names[i]);
            LuaApi.lua_pushinteger(l, values[i]);
            LuaApi.lua_rawset(l, -3);
        }
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, top);
    }

    /// <summary>
    /// Also true for a type that is not listed itself but has a bound base class.
    /// </summary>
    public bool IsBound(Type type) => Find(type) is not null;

    /// <summary>
    /// Finds the nearest bound class, going from the type up its bases: if B derives from A and
    /// only A is bound, a B object gets A's class. Interfaces are not searched.
    /// </summary>
    private ClassInfo? Find(Type type)
    {
        if (byType.TryGetValue(type, out var found))
        {
            return found;
        }
        ClassInfo? best = null;
        for (var t = type; t is not null && best is null; t = t.BaseType)
        {
            foreach (var c in classes)
            {
                // Skips the null in slot 0.
                if (c is not null && c.Type == t)
                {
                    best = c;
                    break;
                }
            }
        }
        // A miss is stored as well, so an unbound type is not searched for again until the next
        // Define clears the cache.
        byType[type] = best;
        return best;
    }

    /// <summary>Pushes the userdata of <paramref name="o"/>, the same one as long as Lua still holds it.</summary>
    public void PushInstance(IntPtr l, object o)
    {
        var objects = state.Objects;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, state.UserDataCacheRef);
        if (objects.TryGetId(o, out var id))
        {
            // The object may still have an id while its userdata is already gone from the weak
            // cache, so the entry's type is checked before use.
            if (LuaApi.lua_rawgeti(l, -1, id) == LuaApi.TUserData)
            {
                // Takes out the cache table from below, leaving just the userdata.
                LuaApi.lua_remove(l, -2);
                return;
            }
            LuaApi.lua_pop(l, 1);
        }
        // A fresh slot: the old userdata, if any, is waiting for its __gc, which frees only its own slot.
        id = objects.Add(o);
        var box = (LuaMarshal.ObjectBox*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(LuaMarshal.ObjectBox), 0);
        // The id and tag are written before a metatable is attached, because GcImpl reads the id
        // from this memory.
        box->Id = id;
        box->Tag = LuaMarshal.Magic;
        var info = Find(o.GetType());
        if (info is { InstanceMetatableRef: not 0 })
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.InstanceMetatableRef);
            // Passes a copy of the userdata to the mkinstance function, which sets the metatable
            // itself and returns nothing, so the original stays on top.
            LuaApi.lua_pushvalue(l, -2);
            if (LuaApi.lua_pcallk(l, 1, 0, 0, IntPtr.Zero, IntPtr.Zero) != 0)
            {
                // Only running out of memory gets here; the shared metatable still serves the object.
                LuaApi.lua_pop(l, 1);
                LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info.MetatableRef);
                LuaApi.lua_setmetatable(l, -2);
            }
        }
        else
        {
            // An object with no bound class still needs a metatable with __gc, or its slot would
            // never be released.
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, info?.MetatableRef ?? defaultMetatableRef);
            LuaApi.lua_setmetatable(l, -2);
        }
        LuaApi.lua_pushvalue(l, -1);
        // With the cache at -3 this stores the userdata under its id, so the next push of this
        // object finds it.
        LuaApi.lua_rawseti(l, -3, id);
        LuaApi.lua_remove(l, -2);
    }

    internal void SetCollectHook(ClassInfo info, CollectHook hook) => info.OnCollect = hook;

    /// <summary>
    /// Runs as __gc of the userdata and frees its object slot. The class index is the closure's
    /// first upvalue, and a negative id means there is no slot to free.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcImpl(IntPtr l)
    {
        try
        {
            var id = LuaMarshal.GetObjectId(l, 1);
            if (id < 0)
            {
                return 0;
            }
            var s = LuaState.FromHandle(l);
            var index = (int)LuaApi.lua_tointegerx(l, LuaApi.UpValueIndex(1), null);
            var target = s.Objects.Get(id);
            // The hook runs before the slot is removed, while the object can still be found by its
            // id. Index 0, from the default metatable, has no class and so no hook.
            if (target is not null && index > 0 && index < s.Classes.classes.Count && s.Classes.classes[index].OnCollect is { } hook)
            {
                hook(id, target);
            }
            s.Objects.Remove(id);
        }
        catch (Exception)
        {
            // A finaliser must not fail; the slot is simply kept.
        }
        return 0;
    }

    /// <summary>
    /// Backs tostring(obj) with the object's own ToString, and gives "null" when there is no object
    /// or its text is null. An exception from ToString is raised as a Lua error instead of leaving
    /// the native callback.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringImpl(IntPtr l)
    {
        try
        {
            LuaMarshal.TryGetObject(l, 1, out var o);
            LuaApi.PushString(l, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, e);
        }
    }
}
