namespace Engine;

/// <summary>An off-screen colour target (with an optional depth buffer) that materials can sample.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(RenderTextureDescriptor descriptor)
        : base(descriptor.Width, descriptor.Height)
    {
        if (descriptor.Width <= 0 || descriptor.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), $"render texture size {descriptor.Width}x{descriptor.Height} is out of range");
        }
        Descriptor = descriptor;
    }

    public RenderTexture(int width, int height, int depthBufferBits = 24)
        : this(new RenderTextureDescriptor(width, height, depthBufferBits))
    {
    }

    public RenderTextureDescriptor Descriptor { get; }

    public int DepthBufferBits => Descriptor.DepthBufferBits;

    /// <summary>Released by the backend once it has let go of the GPU copy.</summary>
    public static event Action<RenderTexture>? Released;

    public override void Release()
    {
        if (IsAlive)
        {
            base.Release();
            Released?.Invoke(this);
        }
    }

    /// <summary>A target from the pool, made when none of this descriptor is free.</summary>
    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor)
    {
        if (Pool is { } pool)
        {
            lock (pool)
            {
                if (pool.TryGetValue(descriptor, out var free) && free.Count > 0)
                {
                    return free.Pop();
                }
            }
        }
        return new RenderTexture(descriptor) { Name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        if (Pool is not { } pool)
        {
            return;
        }
        lock (pool)
        {
            if (!pool.TryGetValue(texture.Descriptor, out var free))
            {
                free = new Stack<RenderTexture>();
                pool[texture.Descriptor] = free;
            }
            if (!free.Contains(texture))
            {
                free.Push(texture);
            }
        }
    }

    // The pool is the running loop's: its textures belong to that loop's device. With no loop (a pass released
    // at shutdown) a target is simply not pooled.
    private static Dictionary<RenderTextureDescriptor, Stack<RenderTexture>>? Pool => EngineRuntime.Running?.Get<PoolState>().Free;

    private sealed class PoolState
    {
        public readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> Free = [];
    }
}
