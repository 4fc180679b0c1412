using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Resolves component types by name among the loaded assemblies (scene files and scripts name them).</summary>
public static class ComponentTypes
{
    // Each assembly's components are listed once, and only assemblies that reach the engine through their
    // references are read at all: reading every type of the framework's assemblies cost a quarter of a second
    // at start-up.
    private static readonly ConditionalWeakTable<Assembly, Index> Indexes = [];

    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    // Answers by name, good while no further assembly loads (a load may add components or settle a reference).
    private static readonly Dictionary<string, Type?> Answers = new(StringComparer.Ordinal);
    private static readonly Lock AnswersLock = new();
    private static int answersFor = -1;

    /// <summary>
    /// The component type with that full name, or else that simple name (the first loaded assembly's);
    /// null when none is loaded.
    /// </summary>
    public static Type? Find(string typeName)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        lock (AnswersLock)
        {
            if (answersFor != loaded.Length)
            {
                Answers.Clear();
                answersFor = loaded.Length;
            }
            if (Answers.TryGetValue(typeName, out var answer))
            {
                return answer;
            }
            answer = Look(typeName, loaded);
            Answers[typeName] = answer;
            return answer;
        }
    }

    private static Type? Look(string typeName, Assembly[] loaded)
    {
        Dictionary<string, Assembly>? byName = null;
        Type? bySimpleName = null;
        foreach (var assembly in loaded)
        {
            if (!Indexes.TryGetValue(assembly, out var index))
            {
                byName ??= ByName(loaded);
                index = Index.Of(assembly, byName, []);
            }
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

    private static Dictionary<string, Assembly> ByName(Assembly[] loaded)
    {
        var map = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var assembly in loaded)
        {
            if (assembly.GetName().Name is { } name)
            {
                map.TryAdd(name, assembly);
            }
        }
        return map;
    }

    private sealed class Index
    {
        private static readonly Index None = new(holdsComponents: false);

        private Index(bool holdsComponents) => HoldsComponents = holdsComponents;

        /// <summary>Whether the assembly is the engine or reaches it through its references.</summary>
        public bool HoldsComponents { get; }

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, Type> BySimpleName { get; } = new(StringComparer.Ordinal);

        public static Index Of(Assembly assembly, Dictionary<string, Assembly> loaded, HashSet<Assembly> visiting)
        {
            if (Indexes.TryGetValue(assembly, out var known))
            {
                return known;
            }
            if (!visiting.Add(assembly))
            {
                // A reference cycle: this path adds nothing; the assembly is judged where the walk began.
                return None;
            }
            if (assembly.IsDynamic)
            {
                return Indexes.GetValue(assembly, _ => None);
            }
            if (!ReachesEngine(assembly, loaded, visiting, out var settled))
            {
                // Judged again later while a reference is not loaded yet: loading it may reach the engine.
                return settled ? Indexes.GetValue(assembly, _ => None) : None;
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

        // A component class derives from the engine's, so its assembly is the engine or references one that
        // reaches it (a game may derive only from the shell's behaviours). The answer is settled unless a
        // reference is not loaded yet.
        private static bool ReachesEngine(Assembly assembly, Dictionary<string, Assembly> loaded, HashSet<Assembly> visiting, out bool settled)
        {
            settled = true;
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
                if (reference.Name is not { } name || !loaded.TryGetValue(name, out var next))
                {
                    settled = false;
                    continue;
                }
                if (Of(next, loaded, visiting).HoldsComponents)
                {
                    return true;
                }
                settled &= Indexes.TryGetValue(next, out _);
            }
            return false;
        }
    }
}
