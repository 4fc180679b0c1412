using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Game.Logic;

/// <summary>Binds the native classes for Lua through the hot-update assembly's "LuaBinderWrapper.Bind".</summary>
public static class LuaBinder
{
    public const string WrapperTypeName = "LuaBinderWrapper";

    /// <summary>The namespaces that scripts see as globals: the engine's and the shell's.</summary>
    public static readonly IReadOnlyList<string> ImportedNamespaces = [.. LuaState.EngineNamespaces, "Game.Logic", "Game.Asset"];

    public static void DoBind(LuaState L)
    {
        var type = FindWrapper() ?? throw new LuaException($"LuaBinder: no type named {WrapperTypeName} in the loaded assemblies");
        var bind = type.GetMethod("Bind", BindingFlags.Public | BindingFlags.Static, [typeof(LuaState)])
            ?? throw new LuaException($"LuaBinder: {type.FullName} has no public static Bind(LuaState)");
        try
        {
            bind.Invoke(null, [L]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new LuaException($"LuaBinder: {type.FullName}.Bind failed: {e.InnerException.Message}");
        }
    }

    /// <summary>
    /// Compiles the wrapper's class registrations on pool threads, to be ready when the bind runs them, then the
    /// game's own classes and their wrappers, for its start. The game's assembly is collectible, so none of its
    /// code is precompiled: the JIT compiles each method fully optimised when it first runs, which on the main
    /// thread was most of the bind's time and half of the game's start.
    /// </summary>
    public static void CompileAhead()
    {
        if (FindWrapper() is not { } type)
        {
            return;
        }
        // Last in the list, so compiled first: the bind's own methods, one long one calling every registration,
        // which the main thread runs before any of them.
        var binds = type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(LuaState));
        var registrations = type.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public)
            .Select(t => t.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(LuaState)]))
            .OfType<MethodInfo>()
            .Concat(binds)
            .ToArray();
        // The bind runs them first to last; the workers take them from the last, so that the two meet
        // instead of the workers trailing behind it.
        var next = registrations.Length;
        void Compile()
        {
            int i;
            while ((i = Interlocked.Decrement(ref next)) >= 0)
            {
#pragma warning disable CA1031 // a registration that does not compile (a wrapper built against another shell) fails the bind itself, on the main thread, where the start-up reports it
                try
                {
                    RuntimeHelpers.PrepareMethod(registrations[i].MethodHandle);
                }
                catch (Exception)
                {
                }
#pragma warning restore CA1031
            }
        }
        // Then the game's own classes and their wrappers, which its start calls from Lua; the wrappers of the
        // engine's and the shell's classes are many and mostly unused at the start, so they are left to their first call.
        var rest = new Lazy<MethodBase[]>(() => GameCode(type));
        var nextRest = -1;
        void CompileRest()
        {
            Compile();
            var methods = rest.Value;
            int i;
            while ((i = Interlocked.Increment(ref nextRest)) < methods.Length)
            {
#pragma warning disable CA1031 // as above: compiling ahead is only an advance on what the first call would do
                try
                {
                    RuntimeHelpers.PrepareMethod(methods[i].MethodHandle);
                }
                catch (Exception)
                {
                }
#pragma warning restore CA1031
            }
        }
        var workers = Math.Clamp(Environment.ProcessorCount - 1, 1, CompileWorkers);
        for (var w = 0; w < workers; w++)
        {
            ThreadPool.QueueUserWorkItem(static compile => compile(), CompileRest, preferLocal: false);
        }
    }

    private const int CompileWorkers = 8;

    private static MethodBase[] GameCode(Type wrapper)
    {
        var types = SafeTypes(wrapper.Assembly).Where(t => !t.ContainsGenericParameters).ToArray();
        var own = types.Where(t => !IsIn(t, wrapper)).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        // A wrapper is named for its class after the first underscore ("W55_DemoUi").
        bool Wanted(Type t)
        {
            var top = t;
            while (top.DeclaringType is { } d && d != wrapper)
            {
                top = d;
            }
            return top.DeclaringType != wrapper || (top.Name.IndexOf('_', StringComparison.Ordinal) is var u and >= 0 && own.Contains(top.Name[(u + 1)..]));
        }
        return types
            .Where(t => t != wrapper && Wanted(t))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null && !(m.IsStatic && m.Name == "Register"))
                .Cast<MethodBase>())
            .ToArray();
    }

    private static bool IsIn(Type t, Type outer)
    {
        for (var d = t.DeclaringType; d is not null; d = d.DeclaringType)
        {
            if (d == outer)
            {
                return true;
            }
        }
        return t == outer;
    }

    /// <summary>
    /// The game's assembly of this start first: an earlier start in the same process (a restart, a test) may
    /// have left its own, older wrapper loaded.
    /// </summary>
    private static Type? FindWrapper()
    {
        var game = HotUpdateRuntime.FindAssembly(GameStart.BussinessAssembly);
        return (game is null ? null : SafeTypes(game).FirstOrDefault(t => t.Name == WrapperTypeName))
            ?? HotUpdateRuntime.VisibleAssemblies()
                .Select(a => SafeTypes(a).FirstOrDefault(t => t.Name == WrapperTypeName))
                .FirstOrDefault(t => t is not null);
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
