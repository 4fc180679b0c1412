namespace Engine.Lua;

/// <summary>
/// Lists the native types whose Lua wrappers the source generator writes. Put it on a static partial
/// class; the generator adds <c>public static void Bind(LuaState state)</c> to it (unless the class
/// declares one) and <c>BindGenerated(LuaState)</c> in any case.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(params Type[] types)
    {
        Types = types;
    }

    public Type[] Types { get; }

    /// <summary>Overrides the Lua namespace of every listed type (default: the type's C# namespace).</summary>
    public string? Namespace { get; set; }
}
