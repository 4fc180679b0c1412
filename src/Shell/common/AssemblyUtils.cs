using System.Reflection;

namespace Game.Logic;

public static class AssemblyUtils
{
    public static readonly Dictionary<AssemblyType, Assembly> dicAssembly = [];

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
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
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
}
