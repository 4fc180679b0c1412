namespace Engine;

/// <summary>Names a stretch of GPU work in frame captures and the per-frame timing list.</summary>
public sealed class ProfilingSampler(string name)
{
    public string Name { get; } = name;
}
