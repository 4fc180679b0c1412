/*
 * Checks reflection helpers that find constants, fields, methods and types by name, using small
 * nested classes as subjects. The constant classes cover inheritance, a static readonly field and
 * mixed types, while Target supplies private members. The tests also pin how each lookup fails:
 * some return null or zero, and others throw or write a log line.
 */
using Game.Logic;

namespace Shell.Tests.common;

[Collection(Collections.Runtime)]
public sealed class ClassUtilsTests : ShellRuntimeTest
{
    public class Consts
    {
        public const string A = "a";
        public const string B = "b";
        /// <summary>
        /// A static readonly field is no compile-time constant, so GetAllConstString must leave it
        /// out, yet GetConstValue still reads it by name.
        /// </summary>
        public static readonly string NotConst = "x";
    }

    public class MoreConsts : Consts
    {
        public const string C = "c";
    }

    public class Mixed
    {
        public const string A = "a";
        public const int N = 1;
    }

    public class Target
    {
        public static int StaticCalls;
        private int secret = 7;

        private static string Hidden() => "hidden";

        public int Add(int a, int b) => a + b + secret;
    }

    [Fact]
    public void All_constants_include_inherited_ones_and_a_wrong_type_is_an_error()
    {
        Assert.Equal(new Dictionary<string, string> { ["A"] = "a", ["B"] = "b", ["C"] = "c" }, ClassUtils.GetAllConstString(typeof(MoreConsts)));
        // One constant of another type fails the whole call: N breaks the string lookup and A
        // breaks the int lookup.
        Assert.Throws<InvalidOperationException>(() => ClassUtils.GetAllConstString(typeof(Mixed)));
        Assert.Throws<InvalidOperationException>(() => ClassUtils.GetAllConstInt(typeof(Mixed)));
        Assert.Equal("x", ClassUtils.GetConstValue(typeof(MoreConsts), "NotConst"));
        Assert.Null(ClassUtils.GetConstValue(typeof(MoreConsts), "Missing"));
    }

    [Fact]
    public void A_missing_hot_update_assembly_is_looked_up_again_and_GetClass_logs_and_returns_null()
    {
        Assert.Null(AssemblyUtils.GetAssembly(AssemblyType.GameComponent));
        // A failed lookup must leave no entry behind, otherwise an assembly loaded later would
        // stay hidden by the cached miss.
        Assert.False(AssemblyUtils.dicAssembly.ContainsKey(AssemblyType.GameComponent));
        using var capture = new LogCapture();
        // GameComponent: the hot-update tests of this process may load the demo's Bussiness assembly, never this one.
        Assert.Null(ClassUtils.GetClass(AssemblyType.GameComponent, "Game.Component.Entry"));
        Assert.Contains(capture.Lines, l => l.message.Contains("在程序集[GameComponent]里获取类型[Game.Component.Entry]时出错[", StringComparison.Ordinal)
            && l.message.Contains("][是否不具有完整的命名空间？]", StringComparison.Ordinal));
        Assert.ThrowsAny<Exception>(() => ClassUtils.HasMethod(AssemblyType.GameComponent, "X", "Y"));
    }

    [Fact]
    public void Members_by_name_public_or_not()
    {
        var t = new Target();
        // The private field yields 7, while an unknown name yields 0, so a caller can't tell a
        // missing field from one holding zero.
        Assert.Equal(7, ClassUtils.GetFieldInt(typeof(Target), t, "secret"));
        Assert.Equal(0, ClassUtils.GetFieldInt(typeof(Target), t, "missing"));
        Assert.Equal(10, ClassUtils.InvokeStaticMethod(typeof(Math), "Max", 3, 10));
        Assert.IsType<Target>(ClassUtils.CreateInstance<Target>(typeof(Target)));
        Assert.Equal("hidden", ReflectionUtility.InvokeStaticMethod(typeof(Target).FullName!, "Hidden"));
        Assert.Null(ReflectionUtility.InvokeStaticMethod(typeof(Target).FullName!, "Nothing"));
        Assert.True(ReflectionUtility.HasMethod(typeof(Target).FullName!, "Hidden", null));
        Assert.False(ReflectionUtility.HasMethod("No.Such.Class", "Hidden", null));
    }
}
