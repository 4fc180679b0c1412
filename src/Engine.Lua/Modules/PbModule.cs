/*
 * Binds a protobuf codec to Lua, with the schema, options and caches held in one PbCodec reached
 * through the Lua state. Each Lua entry point takes the raw state handle, finds its module with
 * For, checks its arguments and returns the number of results it pushed. Load fills the schema
 * that encode, decode and the type queries then search by name, so descriptors have to be loaded
 * first. Whatever changes the schema or an option must also clear the codec's caches.
 */
using System.Globalization;
using Engine.Lua.Modules.Pb;
using static Engine.Lua.Modules.LuaModuleTable;

namespace Engine.Lua.Modules;

/// <summary>
/// "pb": load binary descriptor sets, encode and decode messages by type name to and from Lua tables.
/// Options: "enum_as_name" (default) / "enum_as_value", "use_default_metatable" (default) /
/// "use_default_values" / "no_default_values", "int64_as_number" (default) / "int64_as_string".
/// </summary>
internal sealed unsafe class PbModule
{
    private readonly PbCodec codec;

    private PbModule(LuaState state)
    {
        codec = new PbCodec(state);
    }

    /// <summary>
    /// Entry points call this anew on each use, sometimes twice in one call, and rely on getting
    /// the same instance back; otherwise loaded types and options would be lost between calls.
    /// </summary>
    public static PbModule For(LuaState state) => state.GetExtension(s => new PbModule(s));

    private static PbModule For(IntPtr l) => For(LuaState.FromHandle(l));

    /// <summary>
    /// Makes the five modules available to a script's require under these names; each opener pushes
    /// its function table when it runs.
    /// </summary>
    public static void Register(LuaState state)
    {
        state.RegisterPreload("pb", &Open);
        state.RegisterPreload("pb_conv", &PbConvModule.Open);
        state.RegisterPreload("pb_buffer", &PbBufferModule.Open);
        state.RegisterPreload("pb_slice", &PbSliceModule.Open);
        state.RegisterPreload("pb_io", &PbIoModule.Open);
    }

    public int MessageCount => codec.Schema.Messages.Count;

    /// <summary>Adds the types of a descriptor set; a damaged set raises and leaves the loaded types as they were.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        codec.Schema.Load(descriptorSet);
        // Cached data may reflect the types as they were before the load. If Load throws, this
        // step is skipped, which is fine because the schema has not changed.
        codec.ClearCaches();
    }

    private static int Open(IntPtr l)
    {
        Push(l,
        [
            ("load", F(&LoadFn)), ("encode", F(&Encode)), ("decode", F(&Decode)), ("clear", F(&Clear)),
            ("type", F(&TypeFn)), ("field", F(&Field)), ("fields", F(&Fields)), ("enum", F(&EnumFn)),
            ("defaults", F(&Defaults)), ("option", F(&Option)), ("tohex", F(&ToHex)), ("fromhex", F(&FromHex)),
        ]);
        return 1;
    }

    /// <summary>
    /// Turns a failed lookup into a PbException, so callers can use the result without a null
    /// check.
    /// </summary>
    private PbMessage Message(string name) =>
        codec.Schema.FindMessage(name) ?? throw new PbException($"type '{name}' does not exist");

    private static int LoadFn(IntPtr l)
    {
        try
        {
            var data = CheckBytes(l, 1, "load");
            // Success returns true and the number of bytes given. A PbException returns false and
            // its message, so a script can test for bad descriptors; other exceptions raise.
            For(l).Load(data);
            LuaApi.lua_pushboolean(l, 1);
            LuaApi.lua_pushinteger(l, data.Length);
            return 2;
        }
        catch (PbException e)
        {
            LuaApi.lua_settop(l, 0);
            LuaApi.lua_pushboolean(l, 0);
            LuaApi.PushString(l, e.Message);
            return 2;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, e);
        }
    }

    private static int Encode(IntPtr l)
    {
        try
        {
            var m = For(l).Message(CheckString(l, 1, "encode"));
            var w = new ProtoWireWriter();
            For(l).codec.Encode(l, 2, m, w, 0);
            // Bytes are pushed only after the whole message has been encoded, so a failure never
            // hands the script a partial message.
            LuaApi.PushBytes(l, w.Span);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, "pb.encode: " + e.Message);
        }
    }

    private static int Decode(IntPtr l)
    {
        try
        {
            var m = For(l).Message(CheckString(l, 1, "decode"));
            // The type code for an absent argument is -1 and for nil 0, so both pass this test and
            // decode as an empty message instead of failing the argument check.
            var data = LuaApi.lua_type(l, 2) <= LuaApi.TNil ? default : CheckBytes(l, 2, "decode");
            For(l).codec.Decode(l, data, m, 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(l, "pb.decode: " + e.Message);
        }
    }

    private static int Clear(IntPtr l)
    {
        var pb = For(l);
        // Without a name the whole schema is emptied; with one, only that type is removed.
        if (LuaApi.lua_type(l, 1) <= LuaApi.TNil)
        {
            pb.codec.Schema.Clear();
        }
        else
        {
            var name = CheckString(l, 1, "clear");
            // Schema keys start with a dot, so "game.Item" is looked up as ".game.Item".
            var key = name.StartsWith('.') ? name : "." + name;
            // The name may belong to either kind, so removal is tried in both tables.
            pb.codec.Schema.Messages.Remove(key);
            pb.codec.Schema.Enums.Remove(key);
        }
        pb.codec.ClearCaches();
        return 0;
    }

    /// <summary>
    /// Returns full name, short name and kind, or no results for an unknown name. Messages are
    /// searched first, so a message wins if an enum matches the same name.
    /// </summary>
    private static int TypeFn(IntPtr l)
    {
        var name = CheckString(l, 1, "type");
        var schema = For(l).codec.Schema;
        if (schema.FindMessage(name) is { } m)
        {
            LuaApi.PushString(l, m.FullName);
            LuaApi.PushString(l, m.Name);
            LuaApi.PushString(l, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (schema.FindEnum(name) is { } e)
        {
            LuaApi.PushString(l, e.FullName);
            LuaApi.PushString(l, e.Name);
            LuaApi.PushString(l, "enum");
            return 3;
        }
        return 0;
    }

    /// <summary>
    /// Pushes exactly four values in the order name, number, type, label. Field returns that count
    /// and the loop in Fields stores it, so a fifth value needs a change in both.
    /// </summary>
    private static void PushFieldInfo(IntPtr l, PbField f)
    {
        LuaApi.PushString(l, f.Name);
        LuaApi.lua_pushinteger(l, f.Number);
        // Message and enum fields give the full name of their type; scalar fields give the type
        // name in lower case.
        LuaApi.PushString(l, f.Message?.FullName ?? f.Enum?.FullName ?? f.Type.ToString().ToLowerInvariant());
        // Map is tested before repeated because protobuf defines a map field as a repeated entry
        // message, which would otherwise hide the label.
        LuaApi.PushString(l, f.IsMap ? "map" : f.Repeated ? "repeated" : "optional");
    }

    private static int Field(IntPtr l)
    {
        var m = For(l).Message(CheckString(l, 1, "field"));
        PbField? f;
        // Only a real Lua number selects by field number; a numeric string such as "1" is looked
        // up as a field name. An unknown field gives no results, while an unknown message type
        // throws.
        if (LuaApi.lua_type(l, 2) == LuaApi.TNumber)
        {
            m.ByNumber.TryGetValue((int)LuaApi.ToInteger(l, 2), out f);
        }
        else
        {
            m.ByName.TryGetValue(CheckString(l, 2, "field"), out f);
        }
        if (f is null)
        {
            return 0;
        }
        PushFieldInfo(l, f);
        return 4;
    }

    /// <summary>A sequence of { name, number, type, label } for every field, in declaration order.</summary>
    private static int Fields(IntPtr l)
    {
        var m = For(l).Message(CheckString(l, 1, "fields"));
        LuaApi.lua_createtable(l, m.Fields.Count, 0);
        var i = 0;
        foreach (var f in m.Fields)
        {
            LuaApi.lua_createtable(l, 4, 0);
            PushFieldInfo(l, f);
            // The four values lie above the inner table and are stored from the last to the first,
            // each store popping one. With k = 4 the table is at -5, with k = 3 at -4, which is
            // what -1 - k follows.
            for (var k = 4; k >= 1; k--)
            {
                LuaApi.lua_rawseti(l, -1 - k, k);
            }
            // The finished inner table is on top and the outer one just below it; the increment
            // comes first because Lua sequences start at 1.
            LuaApi.lua_rawseti(l, -2, ++i);
        }
        return 1;
    }

    /// <summary>
    /// Translates both ways: a number gives the value's name, a string gives its number. An unknown
    /// value returns nothing, whereas an unknown enum throws.
    /// </summary>
    private static int EnumFn(IntPtr l)
    {
        var name = CheckString(l, 1, "enum");
        var e = For(l).codec.Schema.FindEnum(name) ?? throw new PbException($"enum '{name}' does not exist");
        if (LuaApi.lua_type(l, 2) == LuaApi.TNumber)
        {
            if (!e.ByNumber.TryGetValue((int)LuaApi.ToInteger(l, 2), out var n))
            {
                return 0;
            }
            LuaApi.PushString(l, n);
            return 1;
        }
        if (!e.ByName.TryGetValue(CheckString(l, 2, "enum"), out var v))
        {
            return 0;
        }
        LuaApi.lua_pushinteger(l, v);
        return 1;
    }

    private static int Defaults(IntPtr l)
    {
        var pb = For(l);
        pb.codec.PushDefaults(l, pb.Message(CheckString(l, 1, "defaults")));
        return 1;
    }

    /// <summary>
    /// Applies one option to this Lua state's codec and returns true. An unrecognised name returns
    /// false and leaves options and caches untouched.
    /// </summary>
    private static int Option(IntPtr l)
    {
        var codec = For(l).codec;
        switch (CheckString(l, 1, "option"))
        {
            case "enum_as_name":
                codec.EnumAsName = true;
                break;
            case "enum_as_value":
                codec.EnumAsName = false;
                break;
            case "use_default_metatable":
                codec.Defaults = PbCodec.DefaultMode.Metatable;
                break;
            case "use_default_values":
                codec.Defaults = PbCodec.DefaultMode.Copy;
                break;
            case "no_default_values":
                codec.Defaults = PbCodec.DefaultMode.None;
                break;
            case "int64_as_number":
                codec.Int64AsString = false;
                break;
            case "int64_as_string":
                codec.Int64AsString = true;
                break;
            default:
                LuaApi.lua_pushboolean(l, 0);
                return 1;
        }
        // Cached results may have been built under the previous options, so they are dropped after
        // each accepted option, even if its value did not change.
        codec.ClearCaches();
        LuaApi.lua_pushboolean(l, 1);
        return 1;
    }

    private static int ToHex(IntPtr l)
    {
        LuaApi.PushString(l, Convert.ToHexStringLower(CheckBytes(l, 1, "tohex")));
        return 1;
    }

    /// <summary>
    /// Spaces are the only separators removed, so "0a 1B" gives bytes 10 and 27. Other characters
    /// or an odd number of digits make the conversion throw a FormatException.
    /// </summary>
    private static int FromHex(IntPtr l)
    {
        var text = CheckString(l, 1, "fromhex").Replace(" ", "", StringComparison.Ordinal);
        LuaApi.PushBytes(l, Convert.FromHexString(text));
        return 1;
    }

    /// <summary>
    /// The invariant culture keeps the minus sign the same whatever the machine's regional
    /// settings.
    /// </summary>
    internal static string Invariant(long v) => v.ToString(CultureInfo.InvariantCulture);
}
