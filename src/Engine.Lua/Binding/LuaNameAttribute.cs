namespace Engine.Lua;

/// <summary>The name a bound member has in Lua, where the script contract needs one that C# cannot use.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method)]
public sealed class LuaNameAttribute : Attribute
{
    public LuaNameAttribute(string name)
    {
        Name = name;
    }

    public string Name { get; }
}
