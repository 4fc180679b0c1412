namespace Engine;

/// <summary>Brackets commands with a named sample; dispose ends it.</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? buffer;
    private readonly string name;

    public ProfilingScope(CommandBuffer buffer, ProfilingSampler? sampler)
    {
        this.buffer = buffer;
        name = sampler?.Name ?? "";
        buffer.BeginSample(name);
    }

    public void Dispose() => buffer?.EndSample(name);
}
