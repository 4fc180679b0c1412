using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Layout.Tests;

/// <summary>
/// Test projects run their classes in parallel, except the runtime collection, which runs alone. A class that
/// makes or changes something a process has one of (an engine loop, a shell runtime, the package system, a
/// window, the log's listeners, the console, the environment) belongs in it, however far down the helpers or
/// the shipped code that happens: the check follows the calls in the built test assemblies' IL.
/// </summary>
public sealed class RuntimeCollectionTests
{
    /// <summary>The members that make or change process-wide things, by declaring type and name (all overloads).</summary>
    private static readonly HashSet<string> ProcessWide =
    [
        "Engine.EngineLoop::.ctor",
        "Game.Logic.ShellRuntime::.ctor",
        "Engine.Packages.PackageSystem::Start",
        "Engine.Raylib.RaylibPlatform::Create",
        "Engine.EngineLog::add_Logged",
        "Engine.EngineLog::AddWriter",
        "Engine.EngineLog::UseClock",
        "System.Console::SetOut",
        "System.Console::SetError",
        "System.Console::SetIn",
        "System.Environment::SetEnvironmentVariable",
        "System.Environment::set_CurrentDirectory",
        "System.IO.Directory::SetCurrentDirectory",
        "System.Globalization.CultureInfo::set_DefaultThreadCurrentCulture",
        "System.Globalization.CultureInfo::set_DefaultThreadCurrentUICulture",
        "R3.ObservableSystem::set_DefaultFrameProvider",
        "R3.ObservableSystem::set_DefaultTimeProvider",
        "R3.ObservableSystem::RegisterUnhandledExceptionHandler",
    ];

    private static readonly string[] SourceFolders = ["src", "tests", "demo"];

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static TheoryData<string> TestProjects()
    {
        var data = new TheoryData<string>();
        foreach (var project in Directory.GetFiles(Path.Combine(Repository.Root, "tests"), "*.csproj", SearchOption.AllDirectories))
        {
            var name = Path.GetFileNameWithoutExtension(project);
            if (File.ReadAllText(project).Contains("<IsTestProject>true</IsTestProject>", StringComparison.Ordinal) && name != "Layout.Tests")
            {
                data.Add(name);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TestProjects))]
    public void A_test_class_that_reaches_process_wide_state_is_in_the_runtime_collection(string project)
    {
        var scan = new Scan(project);
        var wrong = scan.TestClasses()
            .Where(c => scan.CollectionOf(c) != Collections.Runtime)
            .Select(c => (Class: c, Path: scan.PathToProcessWide(c)))
            .Where(c => c.Path is not null)
            .Select(c => $"{c.Class.FullName}: {c.Path}")
            .ToList();
        Assert.True(wrong.Count == 0,
            $"test classes that reach process-wide state outside [Collection(Collections.Runtime)] (add the attribute):\n{string.Join("\n", wrong)}");
        if (scan.TestClasses().Any(c => scan.CollectionOf(c) == Collections.Runtime))
        {
            Assert.True(scan.DefinesRuntimeCollectionAlone(),
                $"{project} uses the runtime collection without defining it: [CollectionDefinition(Collections.Runtime, DisableParallelization = true)]");
        }
    }

    [Theory]
    [InlineData("Shell.Tests", "Shell.Tests.net.TCPSocketTests", true)] // a base class makes the shell runtime
    [InlineData("EndToEnd", "EndToEnd.Runtime.FrameRateTests", true)] // the player's host makes the loop
    [InlineData("Windowed.Tests", "Windowed.Tests.Render.CrowdRenderingTests", true)] // its class fixture opens the window
    [InlineData("Engine.Lua.Tests", "Engine.Lua.Tests.PrintTests", true)] // listens to the engine log
    [InlineData("Formats.Tests", "Formats.Tests.Codecs.LzmaAloneTests", false)]
    [InlineData("DevServer.Tests", "DevServer.Tests.Signals.CommandSignalTests", false)] // child processes only
    public void The_check_follows_base_classes_fixtures_helpers_and_the_shipped_code(string project, string testClass, bool reaches)
    {
        var scan = new Scan(project);
        var type = scan.TestClasses().Single(c => c.FullName == testClass);
        Assert.Equal(reaches, scan.PathToProcessWide(type) is not null);
    }

    /// <summary>One built test project, loaded for reading in a context of its own, with what its methods call.</summary>
    private sealed class Scan
    {
        private readonly Assembly assembly;
        private readonly HashSet<MethodBase> clean = [];
        private readonly Dictionary<MethodBase, List<MethodBase>> callees = [];
        private readonly HashSet<string> ours;

        public Scan(string project)
        {
            var dll = Path.Combine(Repository.Root, "tests", project, "bin", Repository.Configuration, "net10.0", project + ".dll");
            Assert.True(File.Exists(dll), $"{dll} is not built");
            assembly = new ReadingContext(dll).LoadFromAssemblyPath(dll);
            // The repository's own assemblies are followed; a library's or the platform's calls are not.
            ours = [.. SourceFolders
                .SelectMany(d => Directory.GetFiles(Path.Combine(Repository.Root, d), "*.csproj", SearchOption.AllDirectories))
                .Select(Path.GetFileNameWithoutExtension)
                .OfType<string>()];
        }

        public IEnumerable<Type> TestClasses() =>
            assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && t.GetMethods().Any(IsTest));

        public string? CollectionOf(Type type) =>
            type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType.FullName == "Xunit.CollectionAttribute")?.ConstructorArguments[0].Value as string;

        public bool DefinesRuntimeCollectionAlone() =>
            assembly.GetTypes().SelectMany(t => t.GetCustomAttributesData())
                .Any(a => a.AttributeType.FullName == "Xunit.CollectionDefinitionAttribute"
                    && a.ConstructorArguments[0].Value as string == Collections.Runtime
                    && a.NamedArguments.Any(n => n.MemberName == "DisableParallelization" && n.TypedValue.Value is true));

        /// <summary>How the class reaches process-wide state ("A -> B -> C"), or null when it does not.</summary>
        public string? PathToProcessWide(Type type)
        {
            var starts = Members(type)
                .Concat(type.GetInterfaces()
                    .Where(i => i.IsGenericType && i.GetGenericTypeDefinition().FullName is "Xunit.IClassFixture`1" or "Xunit.ICollectionFixture`1")
                    .SelectMany(i => i.GetGenericArguments()[0].GetConstructors()));
            return PathFrom(starts);
        }

        private static bool IsTest(MethodInfo m) =>
            m.GetCustomAttributesData().Any(a => a.AttributeType.FullName is "Xunit.FactAttribute" or "Xunit.TheoryAttribute"
                || a.AttributeType.BaseType?.FullName is "Xunit.FactAttribute" or "Xunit.TheoryAttribute");

        /// <summary>The class's own methods and constructors, its nested types' (lambdas, state machines) and its base classes'.</summary>
        private static List<MethodBase> Members(Type type)
        {
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            var seen = new HashSet<Type>();
            var todo = new Stack<Type>([type]);
            var result = new List<MethodBase>();
            while (todo.TryPop(out var t))
            {
                if (t == typeof(object) || t.FullName == "System.Object" || !seen.Add(t))
                {
                    continue;
                }
                result.AddRange(t.GetMethods(all));
                result.AddRange(t.GetConstructors(all));
                foreach (var nested in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                {
                    todo.Push(nested);
                }
                if (t.BaseType is { } b)
                {
                    todo.Push(b);
                }
            }
            return result;
        }

        /// <summary>
        /// A breadth-first walk of the calls from <paramref name="starts"/>; a walk that ends without reaching
        /// process-wide state has seen all that its methods reach, so none of them is walked again.
        /// </summary>
        private string? PathFrom(IEnumerable<MethodBase> starts)
        {
            var from = new Dictionary<MethodBase, MethodBase?>();
            var todo = new Queue<MethodBase>();
            foreach (var s in starts.Select(Definition).Where(s => !clean.Contains(s)))
            {
                if (from.TryAdd(s, null))
                {
                    todo.Enqueue(s);
                }
            }
            while (todo.TryDequeue(out var method))
            {
                foreach (var callee in Callees(method))
                {
                    if (ProcessWide.Contains(Name(callee)))
                    {
                        var path = new List<string> { Name(callee) };
                        for (MethodBase? m = method; m is not null; m = from[m])
                        {
                            path.Add(Name(m));
                        }
                        path.Reverse();
                        return string.Join(" -> ", path);
                    }
                    if (IsOurs(callee) && !clean.Contains(callee) && from.TryAdd(callee, method))
                    {
                        todo.Enqueue(callee);
                    }
                }
            }
            clean.UnionWith(from.Keys);
            return null;
        }

        private static string Name(MethodBase m) => $"{m.DeclaringType?.FullName}::{m.Name}";

        private bool IsOurs(MethodBase method) => ours.Contains(method.Module.Assembly.GetName().Name ?? "");

        private static MethodBase Definition(MethodBase method)
        {
            if (method is MethodInfo { IsGenericMethod: true, IsGenericMethodDefinition: false } generic)
            {
                method = generic.GetGenericMethodDefinition();
            }
            return method.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } ? method.Module.ResolveMethod(method.MetadataToken)! : method;
        }

        /// <summary>What the method calls, constructs or makes a delegate of; an async method or iterator also "calls" its state machine.</summary>
        private List<MethodBase> Callees(MethodBase method)
        {
            if (callees.TryGetValue(method, out var known))
            {
                return known;
            }
            var result = new List<MethodBase>();
            callees[method] = result;
            if (method.GetCustomAttribute<StateMachineAttribute>() is { } machine && machine.StateMachineType.GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } moveNext)
            {
                result.Add(moveNext);
            }
            byte[]? il;
            try
            {
                il = method.GetMethodBody()?.GetILAsByteArray();
            }
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or TypeLoadException or FileNotFoundException)
            {
                il = null;
            }
            if (il is null)
            {
                return result;
            }
            var typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArguments = method is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : null;
            for (var i = 0; i < il.Length;)
            {
                var code = il[i] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[i + 1])] : OpCodesByValue[il[i]];
                i += code.Size;
                if (code.OperandType == OperandType.InlineMethod)
                {
                    try
                    {
                        if (method.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArguments, methodArguments) is { } callee)
                        {
                            result.Add(Definition(callee));
                        }
                    }
                    catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or MissingMethodException or BadImageFormatException)
                    {
                        // A member of an assembly that is not beside the test (a platform's own): not ours to follow.
                    }
                }
                i += OperandSize(code, il, i);
            }
            return result;
        }

        private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 + (BitConverter.ToInt32(il, at) * 4),
            _ => 4,
        };
    }

    /// <summary>Loads a test assembly and its dependencies from its own build folder, apart from this test's.</summary>
    private sealed class ReadingContext(string dll) : AssemblyLoadContext
    {
        private readonly AssemblyDependencyResolver resolver = new(dll);

        protected override Assembly? Load(AssemblyName assemblyName) =>
            resolver.ResolveAssemblyToPath(assemblyName) is { } path ? LoadFromAssemblyPath(path) : null;

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) => IntPtr.Zero;
    }
}
