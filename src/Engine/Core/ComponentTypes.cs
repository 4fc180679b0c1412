using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Resolves component types by name among the loaded assemblies (scene files and scripts name them).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new();

    /// <summary>The component type with that full name, or else that simple name; null when none is loaded.</summary>
    public static Type? Find(string typeName)
    {
        if (Cache.TryGetValue(typeName, out var cached))
        {
            return cached;
        }
        Type? bySimpleName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }
                if (t.FullName == typeName)
                {
                    Cache[typeName] = t;
                    return t;
                }
                if (bySimpleName is null && t.Name == typeName)
                {
                    bySimpleName = t;
                }
            }
        }
        if (bySimpleName is not null)
        {
            Cache[typeName] = bySimpleName;
        }
        return bySimpleName;
    }
}
