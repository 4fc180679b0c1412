namespace Engine.Lua;

/// <summary>
/// Marks the string property of a bound UI text type whose assignments from Lua go through the text
/// pool; the type's userdata then reports its collection to the pool.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaTextPoolAttribute : Attribute
{
    public LuaTextPoolAttribute(Type type, string property)
    {
        Type = type;
        Property = property;
    }

    public Type Type { get; }

    public string Property { get; }
}
