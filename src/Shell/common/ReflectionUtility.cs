/*
 * Lets a caller reach code it knows only by class and method name. The three public methods share
 * Find, and a failed lookup gives null or false rather than an exception.
 */
using System.Reflection;

namespace Game.Logic;

/// <summary>Finds a class by full name in any loaded assembly of this run, in load order, and calls its methods without arguments.</summary>
public static class ReflectionUtility
{
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags Any = AnyStatic | BindingFlags.Instance;

    /// <summary>
    /// Null means either no match or a method that returned nothing; HasMethod tells them apart. An
    /// exception thrown by the called method arrives wrapped in TargetInvocationException.
    /// </summary>
    public static object? InvokeStaticMethod(string fullClassName, string methodName) =>
        Find(fullClassName, methodName, AnyStatic) is { } m ? m.Invoke(null, null) : null;

    public static object? InvokeMethod(string fullClassName, string methodName, object? instance) =>
        Find(fullClassName, methodName, Any) is { } m ? m.Invoke(m.IsStatic ? null : instance, null) : null;

    public static bool HasMethod(string fullClassName, string methodName, object? instance) => Find(fullClassName, methodName, Any) is not null;

    private static MethodInfo? Find(string fullClassName, string methodName, BindingFlags flags)
    {
        foreach (var asm in HotUpdateRuntime.VisibleAssemblies())
        {
            // The empty type list matches only the overload without parameters. An assembly that
            // has the class but not the method is passed over, and the search goes on.
            if (asm.GetType(fullClassName, throwOnError: false)?.GetMethod(methodName, flags, Type.EmptyTypes) is { } m)
            {
                return m;
            }
        }
        return null;
    }
}
