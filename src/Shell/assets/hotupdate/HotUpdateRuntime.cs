using System.Reflection;
using System.Runtime.Loader;
using Engine;

namespace Game.Logic;

/// <summary>
/// Loads hot-update assemblies from bytes into a collectible load context of their own. One runtime serves
/// one start: a second start in the same process (tests, a restart in place) gets a fresh context, so
/// assemblies of the same name never collide, and the end of the run unloads its contexts, so the old game's
/// code goes once nothing holds it. References among the loaded assemblies resolve inside the context; the
/// shell and the engine come from the default context, so the loaded code shares their types.
/// </summary>
public sealed partial class HotUpdateRuntime
{
    /// <summary>Result code of a successful metadata load.</summary>
    public const int Ok = 0;

    // Only names the load contexts apart; what each run loaded is kept by the run.
    private static int contexts;

    private readonly HotUpdateLoadContext context;

    public HotUpdateRuntime()
    {
        context = new HotUpdateLoadContext("HotUpdate#" + Interlocked.Increment(ref contexts));
        var state = S;
        lock (state.Latest)
        {
            state.Contexts.Add(context);
        }
    }

    /// <summary>
    /// This runtime compiles generic code of loaded assemblies itself, so supplementary metadata for
    /// ahead-of-time assemblies has nothing to add: the bytes are accepted and the call succeeds.
    /// </summary>
    public static int LoadMetadataForAOTAssembly(byte[] metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        Log.Debug($"supplementary metadata ({metadata.Length} bytes) is not needed on this runtime; accepted");
        return Ok;
    }

    /// <summary>Loads an assembly image, with its portable symbol file when given, so stack traces carry lines.</summary>
    public Assembly LoadAssembly(byte[] image, byte[]? symbols)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var imageStream = new MemoryStream(image, writable: false);
        using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
        var assembly = context.LoadFromStream(imageStream, symbolStream);
        var state = S;
        lock (state.Latest)
        {
            if (assembly.GetName().Name is { } name)
            {
                state.Latest[name] = assembly;
            }
            state.Loaded.Add(assembly);
        }
        return assembly;
    }

    /// <summary>The last hot-update assembly loaded under a simple name; assemblies linked into the process do not count.</summary>
    public static Assembly? FindAssembly(string simpleName)
    {
        var latest = S.Latest;
        lock (latest)
        {
            return latest.GetValueOrDefault(simpleName);
        }
    }

    /// <summary>
    /// The assemblies the reflection helpers look in, in load order: those of the process (the default
    /// context's) and this run's hot-update code, never a previous run's that is still on its way out.
    /// </summary>
    public static IEnumerable<Assembly> VisibleAssemblies()
    {
        var state = S;
        Assembly[] mine;
        lock (state.Latest)
        {
            mine = [.. state.Loaded];
        }
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => AssemblyLoadContext.GetLoadContext(a) is not HotUpdateLoadContext || mine.Contains(a));
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State : IDisposable
    {
        internal readonly Dictionary<string, Assembly> Latest = new(StringComparer.Ordinal);
        internal readonly List<Assembly> Loaded = [];
        internal readonly List<AssemblyLoadContext> Contexts = [];

        public void Dispose()
        {
            lock (Latest)
            {
                Latest.Clear();
                Loaded.Clear();
                foreach (var context in Contexts)
                {
                    context.Unload();
                }
                Contexts.Clear();
            }
        }
    }

    private sealed class HotUpdateLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        // Assemblies loaded earlier in this context satisfy the later ones' references; anything else
        // (the shell, the engine, the framework) falls through to the default context.
        protected override Assembly? Load(AssemblyName assemblyName) =>
            Assemblies.FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()));
    }
}
