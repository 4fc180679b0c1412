namespace Engine;

/// <summary>A shader pass tag ("Forward", "DefaultUnlit" ...) that selects which pass of a shader draws.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public override string ToString() => Name;
}
