/*
 * Reaches types, fields, methods, constructors and constants by name. Overloads taking an
 * AssemblyType resolve the class through RequireClass, which asks AssemblyUtils for the assembly
 * and throws when either is missing; overloads taking a Type skip that step. Calls with arguments
 * pick their overload in FindMethod.
 */
using System.Globalization;
using System.Reflection;
using Engine;

namespace Game.Logic;

/// <summary>Reflection over the game's hot-update assemblies. A class missing from its assembly is an error; a missing member gives null.</summary>
public static class ClassUtils
{
    private const BindingFlags AnyInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Turns RequireClass's exception into a logged error and null, so callers must check the
    /// result; the other lookups by AssemblyType let the exception through.
    /// </summary>
    public static Type? GetClass(AssemblyType asmType, string fullClassName)
    {
        try
        {
            return RequireClass(asmType, fullClassName);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "在程序集[{0}]里获取类型[{1}]时出错[{2}][是否不具有完整的命名空间？]", asmType, fullClassName, e.Message));
            return null;
        }
    }

    /// <summary>
    /// Searches instance fields only, so the name of a static field gives null just as a missing
    /// one does.
    /// </summary>
    public static object? GetFieldValue(AssemblyType asmType, object? instance, string fullClassName, string fieldName) =>
        RequireClass(asmType, fullClassName).GetField(fieldName, AnyInstance)?.GetValue(instance);

    /// <summary>
    /// Unboxes only an exact int: a missing field, or one holding a long or an enum, gives 0, which
    /// can't be told from a stored 0.
    /// </summary>
    public static int GetFieldInt(Type type, object? instance, string fieldName) =>
        type.GetField(fieldName, AnyInstance)?.GetValue(instance) is int value ? value : 0;

    public static int[]? GetFieldIntArray(Type type, object? instance, string fieldName) =>
        type.GetField(fieldName, AnyInstance)?.GetValue(instance) as int[];

    /// <summary>
    /// The empty type list selects the parameterless overload, so other overloads of the name cause
    /// no ambiguity. Null can mean no such method, a void method or a null result.
    /// </summary>
    public static object? InvokeStaticMethod(AssemblyType asmType, string fullClassName, string methodName) =>
        RequireClass(asmType, fullClassName).GetMethod(methodName, AnyStatic, Type.EmptyTypes)?.Invoke(null, null);

    /// <summary>
    /// Sees public static methods only, unlike the overload above, which also finds non-public
    /// ones.
    /// </summary>
    public static object? InvokeStaticMethod(Type type, string methodName, params object?[]? args) =>
        FindMethod(type, methodName, BindingFlags.Static | BindingFlags.Public, args)?.Invoke(null, args);

    public static object? InvokeMethod(AssemblyType asmType, object? instance, string fullClassName, string methodName, params object?[]? args) =>
        FindMethod(RequireClass(asmType, fullClassName), methodName, AnyInstance, args)?.Invoke(instance, args);

    /// <summary>
    /// Compares names over the whole method list because GetMethod by name alone throws when the
    /// name is overloaded. A true result says nothing about parameters.
    /// </summary>
    public static bool HasMethod(AssemblyType asmType, string fullClassName, string methodName) =>
        RequireClass(asmType, fullClassName).GetMethods(AnyInstance | AnyStatic).Any(m => m.Name == methodName);

    public static T? CreateInstance<T>(AssemblyType asmType, string fullClassName, params object?[]? args) =>
        CreateInstance<T>(RequireClass(asmType, fullClassName), args);

    /// <summary>
    /// Without arguments a non-public constructor also works; with arguments Activator looks at
    /// public constructors only.
    /// </summary>
    public static T? CreateInstance<T>(Type type, params object?[]? args) =>
        (T?)(args is null || args.Length == 0 ? Activator.CreateInstance(type, nonPublic: true) : Activator.CreateInstance(type, args));

    /// <summary>
    /// Needs no IsLiteral check, so it reads a public static field as well as a const; inherited
    /// ones are found through FlattenHierarchy.
    /// </summary>
    public static object? GetConstValue(Type type, string fieldName) =>
        type.GetField(fieldName, BindingFlags.Static | BindingFlags.Public | BindingFlags.FlattenHierarchy)?.GetValue(null);

    public static Dictionary<string, string> GetAllConstString(Type type) => AllConst<string>(type);

    public static Dictionary<string, int> GetAllConstInt(Type type) => AllConst<int>(type);

    /// <summary>
    /// Expects every public constant of the type, inherited ones included, to have a raw value of
    /// type T. One string constant beside int ones makes GetAllConstInt throw instead of returning
    /// a partial map.
    /// </summary>
    private static Dictionary<string, T> AllConst<T>(Type type)
    {
        var result = new Dictionary<string, T>();
        foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.FlattenHierarchy))
        {
            // Static readonly fields are skipped here, because GetRawConstantValue works only on
            // literals.
            if (!f.IsLiteral || f.IsInitOnly)
            {
                continue;
            }
            if (f.GetRawConstantValue() is not T value)
            {
                throw new InvalidOperationException($"constant {type.FullName}.{f.Name} is a {f.FieldType.Name}, not a {typeof(T).Name}");
            }
            // Assigning through the indexer lets a repeated name overwrite the earlier entry,
            // where Add would throw.
            result[f.Name] = value;
        }
        return result;
    }

    private static Type RequireClass(AssemblyType asmType, string fullClassName)
    {
        var asm = AssemblyUtils.GetAssembly(asmType) ?? throw new InvalidOperationException($"assembly {asmType} is not loaded");
        return asm.GetType(fullClassName, throwOnError: true)!;
    }

    private static MethodInfo? FindMethod(Type type, string name, BindingFlags flags, object?[]? args)
    {
        var count = args?.Length ?? 0;
        // Counts declared parameters, so optional ones must be passed explicitly to match.
        var candidates = type.GetMethods(flags).Where(m => m.Name == name && m.GetParameters().Length == count).ToArray();
        if (candidates.Length <= 1)
        {
            return candidates.FirstOrDefault();
        }
        // A null argument has no runtime type and is treated as object. With overloads F(int) and
        // F(string), "x" selects F(string), but null matches neither and falls back to the first
        // candidate.
        var argTypes = args!.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        return type.GetMethod(name, flags, argTypes) ?? candidates[0];
    }
}
