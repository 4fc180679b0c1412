using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Resolves component types by name among the loaded assemblies (scene files and scripts name them).</summary>
public static class ComponentTypes
{
    // Each assembly's components are listed once, and only assemblies that can hold components are read at
    // all: reading every type of the framework's assemblies cost a quarter of a second at start-up. Weak keys,
    // so a collectible game assembly is not kept alive by its index.
    private static readonly ConditionalWeakTable<Assembly, Index> Indexes = [];

    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    private static readonly string? FrameworkDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location);

    /// <summary>
    /// The component type with that full name, or else that simple name (the first loaded assembly's);
    /// null when none is loaded.
    /// </summary>
    public static Type? Find(string typeName)
    {
        Type? bySimpleName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var index = Index.Of(assembly);
            if (index.ByFullName.TryGetValue(typeName, out var exact))
            {
                return exact;
            }
            if (bySimpleName is null && index.BySimpleName.TryGetValue(typeName, out var simple))
            {
                bySimpleName = simple;
            }
        }
        return bySimpleName;
    }

    private sealed class Index
    {
        public static readonly Index None = new(holdsComponents: false);

        private Index(bool holdsComponents) => HoldsComponents = holdsComponents;

        /// <summary>Whether the assembly is the engine or reaches it through its references.</summary>
        public bool HoldsComponents { get; }

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Type> BySimpleName { get; } = new(StringComparer.Ordinal);

        public static Index Of(Assembly assembly) => Of(assembly, []);

        private static Index Of(Assembly assembly, HashSet<Assembly> visiting)
        {
            if (Indexes.TryGetValue(assembly, out var known))
            {
                return known;
            }
            if (!visiting.Add(assembly))
            {
                return None;
            }
            if (assembly.IsDynamic || IsFramework(assembly) || !ReachesEngine(assembly, visiting))
            {
                return Indexes.GetValue(assembly, _ => None);
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.OfType<Type>()];
            }
            var index = new Index(holdsComponents: true);
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }
                if (t.FullName is { } full)
                {
                    index.ByFullName.TryAdd(full, t);
                }
                index.BySimpleName.TryAdd(t.Name, t);
            }
            return Indexes.GetValue(assembly, _ => index);
        }

        // A component class derives from the engine's, so its assembly is the engine or references an assembly
        // that does (a game may derive only from the shell's behaviours).
        private static bool ReachesEngine(Assembly assembly, HashSet<Assembly> visiting)
        {
            if (assembly == typeof(Component).Assembly)
            {
                return true;
            }
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (string.Equals(reference.Name, EngineName, StringComparison.Ordinal))
                {
                    return true;
                }
                if (Loaded(reference) is { } loaded && Of(loaded, visiting).HoldsComponents)
                {
                    return true;
                }
            }
            return false;
        }

        private static Assembly? Loaded(AssemblyName reference) =>
            AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => string.Equals(a.GetName().Name, reference.Name, StringComparison.Ordinal));

        private static bool IsFramework(Assembly assembly) =>
            assembly.Location is { Length: > 0 } location
            && string.Equals(Path.GetDirectoryName(location), FrameworkDirectory, StringComparison.Ordinal);
    }
}
