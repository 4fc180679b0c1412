namespace Engine;

/// <summary>
/// Marks the nested class that holds a static class's process-wide state: the state lives in the current
/// run of <paramref name="owner"/> (a type with a static <c>Current</c> and a <c>Get&lt;T&gt;()</c>), and the build
/// writes one static accessor per public field, named as the field, on the enclosing class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RuntimeStateAttribute(Type owner) : Attribute
{
    public Type Owner { get; } = owner;
}
