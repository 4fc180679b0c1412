using System.Reflection;
using Engine;

namespace Game.Logic;

public static partial class AssemblyUtils
{
    /// <summary>Assemblies found by type in this run; a restart loads the hot-update assembly anew.</summary>
    public static Dictionary<AssemblyType, Assembly> dicAssembly => S.dicAssembly;

    /// <summary>The loaded assembly whose full name holds "{name}, Version"; a miss is not cached, so a later load is found.</summary>
    public static Assembly? GetAssembly(AssemblyType asmType)
    {
        lock (dicAssembly)
        {
            if (dicAssembly.TryGetValue(asmType, out var cached))
            {
                return cached;
            }
        }
        var key = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, Version", asmType);
        foreach (var asm in HotUpdateRuntime.VisibleAssemblies())
        {
            if (asm.FullName is { } name && name.Contains(key, StringComparison.Ordinal))
            {
                lock (dicAssembly)
                {
                    dicAssembly[asmType] = asm;
                }
                return asm;
            }
        }
        return null;
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal readonly Dictionary<AssemblyType, Assembly> dicAssembly = [];
    }
}
