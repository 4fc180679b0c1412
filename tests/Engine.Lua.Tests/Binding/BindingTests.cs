/*
 * Checks, mostly from the script side, how C# classes bound into Lua behave: overloads, value
 * conversion, object identity, errors, and delegates made from Lua functions. xUnit builds a new
 * instance of the class for a test case, so a case starts with its own LuaState, bound by
 * TestBinder and closed by Dispose. A typical test prepares globals with DoString or SetGlobal,
 * then reads an expression back through Eval. Tests on lifetime need ForceCollection, because a
 * Lua function held by a .NET delegate is freed only when both collectors have run.
 */
using Engine.Lua;

namespace Engine.Lua.Tests.Binding;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// Animal.Created is static and one test adds a writer to the static EngineLog.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class BindingTests : IDisposable
{
    private readonly LuaState lua = new();

    public BindingTests()
    {
        TestBinder.Bind(lua);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Prefixing "return" means the text must be an expression; a test that needs a statement wraps
    /// it in a function called on the spot. The stack height is compared before and after, so a
    /// binding that leaves a value behind fails here. Lua integers come back as long and floats as
    /// double, hence expected values such as 3L and 7.0.
    /// </summary>
    private object? Eval(string expr)
    {
        var top = LuaApi.lua_gettop(lua.Handle);
        var result = lua.DoBuffer(System.Text.Encoding.UTF8.GetBytes("return " + expr));
        Assert.Equal(top, LuaApi.lua_gettop(lua.Handle));
        return result;
    }

    /// <summary>
    /// The first value of a row is only a label. 3 and 2.5 are both Lua numbers, so the choice
    /// between the first two overloads rests on integer against float.
    /// </summary>
    [Theory]
    [InlineData("integer", "a:Describe(3)", "animal x3")]
    [InlineData("float", "a:Describe(2.5)", "animal weighs 2.5")]
    [InlineData("string", "a:Describe('hello')", "animal: hello")]
    [InlineData("object", "a:Describe(Zoo.Dog.New('rex'))", "animal meets rex")]
    [InlineData("optional omitted", "a:Greet('bob')", "hi bob!")]
    [InlineData("optional given", "a:Greet('bob', '?')", "hi bob?")]
    public void Overload_is_chosen_by_argument_types(string _, string call, string expected)
    {
        lua.DoString("a = Zoo.Animal.New()");
        Assert.Equal(expected, Eval(call));
    }

    [Fact]
    public void Values_cross_both_ways()
    {
        lua.DoString("a = Zoo.Animal() a.Name = 'cat' a.Legs = 3");
        Assert.Equal("cat", Eval("a.Name"));
        Assert.Equal(3L, Eval("a.Legs"));
        Assert.Equal(7.0, Eval("a:Add(1, 2, 'four')"));
        // The doubled backslashes leave Lua to build the bytes 0, 1 and 255. A zero byte would cut
        // a C string short and 255 is not valid UTF-8, so the comparison stays inside Lua and only
        // its boolean crosses.
        Assert.Equal(true, Eval("a:Echo('\\0\\1\\255') == '\\0\\1\\255'"));
        Assert.Equal(true, Eval("a:Echo(nil) == nil and a.Friend == nil"));
        // An enum value reads back in Lua as its plain integer.
        Assert.Equal(7L, Eval("(function() a.Mood = Zoo.Mood.Angry return a.Mood end)()"));
        Assert.Equal(8L, Eval("Zoo.Animal.MaxLegs"));
        Assert.Equal(42L, Eval("a:CallBack(function(x, y) return x + y end)"));
    }

    [Fact]
    public void Statics_and_constructors()
    {
        // Calling the class itself constructs an object, just as New does in other tests. The
        // static write is then checked from both sides, as int 5 in C# and as long 5 through Lua.
        lua.DoString("Zoo.Animal.Created = 5 d = Zoo.Dog('fido') m = Zoo.Animal.Make('mo')");
        Assert.Equal(5, Animal.Created);
        Assert.Equal(5L, Eval("Zoo.Animal.Created"));
        Assert.Equal("fido", Eval("d.Name"));
        Assert.Equal("mo", Eval("m.Name"));
    }

    [Fact]
    public void Derived_object_answers_base_members()
    {
        lua.DoString("d = Zoo.Dog.New()");
        Assert.Equal("woof", Eval("d:Speak()"));
        Assert.Equal("dog x2", Eval("d:Describe(2)"));
        Assert.Equal("stick", Eval("d:Fetch()"));
        // Reading a member that the class lacks gives nil and no error, so this shows that Dog's
        // method does not appear on its base class.
        Assert.Equal(true, Eval("Zoo.Animal.New().Fetch == nil"));
    }

    [Theory]
    [InlineData("plain", "Zoo.Crate", "plain")]
    [InlineData("string argument", "Zoo.Crate_string", "of String")]
    [InlineData("int argument", "Zoo.Crate_int", "of Int32")]
    [InlineData("array argument", "Zoo.Crate_intArray", "of Int32[]")]
    public void Generic_instantiations_are_classes_of_their_own(string _, string luaClass, string label)
    {
        Assert.Equal(label, Eval(luaClass + ".New().Label"));
        // The newline ends the match at the full name; without it "### Zoo.Crate" would also be
        // found in the heading of Zoo.Crate_string.
        Assert.Contains("### " + luaClass + "\n", TestBinder.LuaApiReference, StringComparison.Ordinal);
    }

    [Fact]
    public void Generic_instantiation_reads_and_writes_its_own_argument_type()
    {
        lua.DoString("s = Zoo.Crate_string.New() s.Item = 'hat' i = Zoo.Crate_int.New() i.Item = 7");
        Assert.Equal("hat", Eval("s.Item"));
        Assert.Equal(7L, Eval("i.Item"));
        Assert.Equal(true, Eval("not pcall(function() i.Item = 'hat' end)"));
    }

    [Fact]
    public void Methods_found_once_stay_found_beside_live_properties()
    {
        // The repeated calls give a remembered method lookup the chance to take hold before the
        // checks below mix methods with properties whose values change.
        lua.DoString("a = Zoo.Animal.New() d = Zoo.Dog.New() for i = 1, 3 do a:Describe(i) d:Fetch() end a.Name = 'cat'");
        Assert.Equal("cat x2", Eval("a:Describe(2)"));
        Assert.Equal("cat", Eval("a.Name"));
        // Having found Fetch on the Dog must not make it visible on the Animal, and two instances
        // must hand out the same function for Describe.
        Assert.Equal(true, Eval("a.Fetch == nil and d.Fetch ~= nil and a.Describe == Zoo.Animal.New().Describe"));
        // Unknown names are treated differently by direction: a write raises an error, a read
        // gives nil.
        Assert.Equal(true, Eval("not pcall(function() a.Nope = 1 end) and a.Nope == nil"));
        Assert.Equal(5L, Eval("(function() a.Legs = 5 return a.Legs end)()"));
    }

    [Fact]
    public void Same_native_object_is_same_Lua_value()
    {
        var a = new Animal { Friend = new Dog("pal") };
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", a);
        // rawequal bypasses any __eq metamethod, so both globals must hold the very same userdata.
        // The table lookup further down depends on that identity too, since Lua finds keys without
        // calling __eq.
        Assert.Equal(true, Eval("a == b and rawequal(a, b) and a.Friend == a.Friend"));
        Assert.Same(a, lua.GetGlobal("a"));
        Assert.Equal(true, Eval("(function() local t = {} t[a] = 1 return t[b] == 1 end)()"));
    }

    [Fact]
    public void Collected_user_data_frees_its_slot_and_identity_holds_afterward()
    {
        var a = new Animal();
        lua.SetGlobal("a", a);
        // Counted after SetGlobal, so the slot of this object is included and its release shows as
        // exactly one less.
        var before = lua.Objects.Count;
        lua.DoString("a = nil");
        lua.CollectGarbage();
        Assert.Equal(before - 1, lua.Objects.Count);
        // The C# object outlived its userdata, so it has to enter the table afresh and again give
        // one shared value for both names.
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", a);
        Assert.Equal(true, Eval("a == b"));
    }

    [Fact]
    public void Structs_arrays_and_nullables()
    {
        // (1, -2) + (3, 4) gives (4, 2), whose Manhattan length is 4 + 2 = 6.
        lua.DoString("p = Zoo.Geometry.Add(Zoo.Point.New(1, -2), Zoo.Point(3, 4))");
        Assert.Equal(4L, Eval("p.X"));
        Assert.Equal(6L, Eval("p:Manhattan()"));
        Assert.Equal(new Point(4, 2), lua.GetGlobal("p"));
        Assert.Equal(0L, Eval("Zoo.Point.New().X"));
        Assert.Equal(10L, Eval("Zoo.Geometry.Sum({ 1, 2, 3, 4 })"));
        Assert.Equal("b", Eval("Zoo.Geometry.Split('a,b,c')[2]"));
        Assert.Equal("none", Eval("Zoo.Geometry.Maybe(nil)"));
        Assert.Equal("5", Eval("Zoo.Geometry.Maybe(5)"));
        // pcall returns false and a message here; Eval yields the first of them.
        Assert.Equal(false, Eval("pcall(Zoo.Geometry.Sum, { 1, 'x' })"));
    }

    [Fact]
    public void Indexer_reads_and_writes()
    {
        lua.DoString("s = Zoo.Shelf.New() s:set_Item(3, 'jar')");
        Assert.Equal("jar", Eval("s:get_Item(3)"));
    }

    /// <summary>
    /// The colon passes the object as argument 1, so the bad 'x' in a:Add('x', 2, 's') is reported
    /// as argument 2.
    /// </summary>
    [Theory]
    [InlineData("native exception", "a:Fail('kaput')", "kaput")]
    [InlineData("wrong type", "a:Add('x', 2, 's')", "bad argument #2 (number expected, got string)")]
    [InlineData("no overload", "a:Describe(true)", "no overload of 'Animal.Describe' takes (Animal, boolean)")]
    [InlineData("dot instead of colon", "a.Speak()", "needs an instance of Animal as self")]
    [InlineData("read-only or unknown", "(function() a.Nope = 1 end)()", "'Nope' of Zoo.Animal is not a writable property or field")]
    public void Native_errors_reach_Lua_as_Lua_errors(string _, string call, string message)
    {
        lua.DoString("a = Zoo.Animal.New()");
        var top = LuaApi.lua_gettop(lua.Handle);
        // Storing the result in a local before returning it keeps the call from being a tail call;
        // the tail-call cases have their own theory below.
        lua.DoString($"ok, err = pcall(function() local x = {call} return x end)");
        Assert.Equal(top, LuaApi.lua_gettop(lua.Handle));
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains(message, (string)lua.GetGlobal("err")!);
        Assert.Equal("after", Eval("'after'"));
    }

    /// <summary>
    /// In the tail-call rows the calling Lua function has no code left to run once Fail returns, so
    /// the protected call itself must notice the error. A missed one would show as ok being true,
    /// and "after" proves that the chunk ran on.
    /// </summary>
    [Theory]
    [InlineData("pcall direct", "ok, err = pcall(a.Fail, a, 'direct')")]
    [InlineData("tail call", "ok, err = pcall(function() return a:Fail('direct') end)")]
    [InlineData("xpcall", "ok, err = xpcall(a.Fail, function(m) return 'handled ' .. m end, a, 'direct')")]
    [InlineData("coroutine tail", "ok, err = coroutine.resume(coroutine.create(function() return a:Fail('direct') end))")]
    [InlineData("in coroutine", "ok, err = coroutine.resume(coroutine.create(function() a:Fail('direct') error('not reached') end))")]
    public void Pending_errors_are_settled_by_protected_calls(string _, string chunk)
    {
        lua.DoString("a = Zoo.Animal.New()");
        lua.DoString(chunk + " after = 1");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("direct", (string)lua.GetGlobal("err")!);
        Assert.Equal(1L, lua.GetGlobal("after"));
    }

    [Fact]
    public void Native_error_uncaught_in_Lua_reaches_native_caller_with_position_and_traceback()
    {
        lua.DoString("a = Zoo.Animal.New()");
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = 1\na:Fail('deep')", "mychunk"));
        Assert.Contains("mychunk\"]:2: deep", e.Message);
        Assert.Contains("stack traceback", e.Message);
        var tail = Assert.Throws<LuaException>(() => lua.DoString("return a:Fail('tail')"));
        Assert.Contains("tail", tail.Message);
        // Two uncaught errors have passed by now, and neither may leave anything on the stack.
        Assert.Equal(0, LuaApi.lua_gettop(lua.Handle));
        Assert.Equal(2L, Eval("1 + 1"));
    }

    [Fact]
    public void Lua_errors_reach_native_callers_with_chunk_line_and_traceback()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("local function f()\n  error('boom')\nend\nf()", "game"));
        Assert.Contains("[string \"game\"]:2: boom", e.Message);
        Assert.Contains("stack traceback", e.Message);
        var syntax = Assert.Throws<LuaException>(() => lua.DoString("x = = 1", "bad"));
        Assert.Contains("[string \"bad\"]:1:", syntax.Message);
    }

    [Fact]
    public void Event_handler_from_Lua_is_kept_while_registered_and_released_when_removed()
    {
        var a = new Animal();
        lua.SetGlobal("a", a);
        // The table has weak values, so weak.f watches the function without keeping it alive. Once
        // the local f is cleared, only the event registration holds it.
        lua.DoString("""
            heard = {}
            weak = setmetatable({}, { __mode = 'v' })
            local f = function(s) heard[#heard + 1] = s end
            weak.f = f
            a:add_Barked(f)
            a:add_Barked(f)
            f = nil
            """);
        Assert.Equal(2, a.BarkedHandlers);
        ForceCollection();
        a.Bark("woof");
        Assert.Equal(2L, Eval("#heard"));
        // Fetching the function through weak.f works only because it is still registered. Adding
        // it twice made two handlers, so it takes two removals to reach zero.
        lua.DoString("a:remove_Barked(weak.f) a:remove_Barked(weak.f)");
        Assert.Equal(0, a.BarkedHandlers);
        ForceCollection();
        Assert.Equal(true, Eval("weak.f == nil"));
    }

    [Fact]
    public void Delegate_property_calls_Lua_function()
    {
        var a = new Animal();
        lua.SetGlobal("a", a);
        lua.DoString("a.Transform = function(x) return x * 3 end");
        Assert.Equal(21, a.ApplyTransform(7));
        // Unlike the event handlers in the next test, whose errors are logged, an error in this
        // delegate reaches the C# caller as a LuaException.
        lua.DoString("a.Transform = function(x) error('inside') end");
        var e = Assert.Throws<LuaException>(() => a.ApplyTransform(1));
        Assert.Contains("inside", e.Message);
    }

    [Fact]
    public void An_event_handler_that_raises_is_logged_with_its_traceback_and_the_other_handlers_still_run()
    {
        var a = new Animal();
        lua.SetGlobal("a", a);
        // The failing handler is registered first, so heard can become 1 only if the event goes on
        // past it.
        lua.DoString("""
            heard = 0
            a:add_Barked(function(s) error('bad handler ' .. s) end)
            a:add_Barked(function(s) heard = heard + 1 end)
            """);
        var log = new StringWriter();
        EngineLog.AddWriter(log);
        try
        {
            a.Bark("woof");
        }
        finally
        {
            // The log is static, so a writer left behind would go on receiving the output of later
            // tests.
            EngineLog.RemoveWriter(log);
        }
        Assert.Equal(1L, lua.GetGlobal("heard"));
        Assert.Contains("bad handler woof", log.ToString(), StringComparison.Ordinal);
        Assert.Contains("stack traceback", log.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The order inside a round matters: .NET must first finalize the objects that hold Lua
    /// references, then those references are released, and only then can Lua collect what they
    /// held. Repeating it lets objects freed in one round release others in the next.
    /// </summary>
    private void ForceCollection()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.ReleasePendingReferences();
            lua.CollectGarbage();
        }
    }
}
