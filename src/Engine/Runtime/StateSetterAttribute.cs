namespace Engine;

/// <summary>Narrows the setter of the accessor generated for a runtime-state field, or leaves it out.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class StateSetterAttribute(SetterAccess access) : Attribute
{
    public SetterAccess Access { get; } = access;
}
