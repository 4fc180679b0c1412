/*
 * Reads the metadata of the built shipped assemblies, without loading them as code, and compares
 * the static fields that can be reassigned with a list of permitted names. The single test gathers
 * the names through MutableStatics and checks both ways: a field that is found but not listed
 * fails, and so does a listed name that is not found. The two sides meet only as strings, so the
 * spelling built by TypeName and MutableStatics must equal the keys of Allowed exactly. The
 * assemblies have to be built beforehand.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Layout.Tests;

/// <summary>
/// Process-wide state lives in the runtime objects (the engine loop's, the shell's, the package system's), so a
/// restart or a test makes a fresh one. A mutable static anywhere in the shipped assemblies is state that
/// would outlive its run; the few that must be process-wide are listed here with their reason.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// Assembly names without the extension. Each is looked up in DemoHost's output folder, so a
    /// name added here must also reach that folder through DemoHost's build, or the test fails with
    /// "is not built".
    /// </summary>
    private static readonly string[] Shipped =
        ["Engine", "Engine.Raylib", "Engine.Packages", "Engine.Lua", "Formats", "Shell", "Player", "Cli", "Packer", "DevServer", "DemoHost"];

    /// <summary>Type.member (nested types with '+'), and why it may be a mutable static.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Engine.EngineLoop.Current"] = "the running loop: the one pointer through which every accessor finds its runtime",
        ["Engine.EngineRuntime.current"] = "the running loop's runtime: the owner of the engine's state, not state itself",
        ["Engine.Packages.PackageRuntime.current"] = "the running package system's runtime: the owner of its state",
        ["Game.Logic.ShellRuntime.current"] = "the running shell runtime: the owner of the shell's state",
        ["Engine.RuntimeStates.slotCount"] = "slot numbers of the state types: one per type for the process, the same in every run",
        ["Engine.EngineLog.Logged"] = "the log is the process's: lines written before a loop starts and after it ends go to the same listeners",
        ["Engine.EngineLog.clock"] = "the log's time stamps, set once by the composition root for the process",
        ["Engine.ComponentTypes.answersFor"] = "a cache of the component types in the loaded assemblies, renewed when an assembly loads; the start-up fills it on a worker before the loop exists",
        ["Engine.Shader.nextPropertyId"] = "shader property ids are the process's: a name keeps its id across loops, as material data stored with ids expects",
        ["Engine.Texture.nextId"] = "texture ids are unique in the process, so one made under an old loop is never taken for a new one's",
        ["Engine.RenderTexture.Released"] = "the GPU device listens from its creation to its disposal, which bracket the loop",
        ["Engine.Raylib.GlNative.bindFramebuffer"] = "GL entry points, loaded once from the driver for the process",
        ["Engine.Raylib.GlNative.blitFramebuffer"] = "GL entry points, loaded once from the driver for the process",
        ["Engine.Lua.LuaState.lastLookup"] = "a one-entry cache of the native-state lookup; the map it caches is keyed by the native pointer",
        ["Game.Logic.StringBuilderCache.CachedInstance"] = "one builder per thread ([ThreadStatic]); it holds no state between uses",
        ["Game.Logic.HotUpdateRuntime.contexts"] = "numbers the game's load contexts in the process, so a context of an old run is told from the new one in a dump",
    };

    [Fact]
    public void No_shipped_assembly_has_a_mutable_static_outside_the_allowlist()
    {
        // Kept as a list because both checks go through it; a lazy sequence would open and read
        // the assemblies a second time.
        var found = Shipped.SelectMany(MutableStatics).ToList();
        var unexpected = found.Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(unexpected.Count == 0,
            "mutable static state outside the runtime objects (move it into a [RuntimeState] class, or allow it here with its reason): " + string.Join(", ", unexpected));
        // Reached only when nothing unexpected was found. After a rename, the new name fails the
        // check above first; once it is listed, the old key fails here until it is removed.
        var stale = Allowed.Keys.Except(found).ToList();
        Assert.True(stale.Count == 0, "allowed statics that no longer exist (remove them from the list): " + string.Join(", ", stale));
    }

    /// <summary>Non-readonly static fields (auto-property backing fields and field-like events by their member's name).</summary>
    private static IEnumerable<string> MutableStatics(string assembly)
    {
        var file = Path.Combine(Repository.Root, "src", "DemoHost", "bin", Repository.Configuration, "net10.0", assembly + ".dll");
        Assert.True(File.Exists(file), $"{file} is not built");
        // The metadata reader looks into memory that pe owns, so names are copied out as strings
        // and collected in a list before the return disposes pe and its file stream.
        using var pe = new PEReader(File.OpenRead(file));
        var md = pe.GetMetadataReader();
        var result = new List<string>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            var typeName = TypeName(md, type);
            // Tests the full name, declaring types included, so a type nested in a compiler-made
            // one is skipped too. Generic types still pass, since metadata marks them with a
            // backtick and a count, not angle brackets.
            if (typeName.Contains('<', StringComparison.Ordinal))
            {
                // Compiler-made closures and caches of lambdas.
                continue;
            }
            foreach (var fieldHandle in type.GetFields())
            {
                var field = md.GetFieldDefinition(fieldHandle);
                var a = field.Attributes;
                // A const is also static in metadata, hence the Literal mask beside InitOnly,
                // which marks readonly. Only reassigning the field counts: a static readonly
                // dictionary is not reported.
                if ((a & FieldAttributes.Static) == 0 || (a & (FieldAttributes.InitOnly | FieldAttributes.Literal)) != 0)
                {
                    continue;
                }
                var name = md.GetString(field.Name);
                // An auto-property's field is reduced to the property: in
                // "<Current>k__BackingField" the '>' is at index 8, so the range 1..8 gives
                // "Current". Other names starting with '<' are compiler-made and dropped. A
                // field-like event's field already has the event's name.
                if (name.StartsWith('<'))
                {
                    if (!name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    name = name[1..name.IndexOf('>', StringComparison.Ordinal)];
                }
                result.Add(typeName + "." + name);
            }
        }
        return result;
    }

    /// <summary>
    /// Builds the name from the outermost type inwards, as a nested type's own namespace is empty
    /// in metadata: Inner within Outer of namespace N gives "N.Outer+Inner".
    /// </summary>
    private static string TypeName(MetadataReader md, TypeDefinition type)
    {
        var name = md.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return TypeName(md, md.GetTypeDefinition(declaring)) + "+" + name;
        }
        var ns = md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
