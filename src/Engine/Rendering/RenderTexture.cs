namespace Engine;

/// <summary>An off-screen colour target (with an optional depth buffer) that materials can sample.</summary>
public sealed class RenderTexture : Texture
{
    private static readonly Dictionary<RenderTextureDescriptor, Stack<RenderTexture>> Pool = [];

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
        lock (Pool)
        {
            if (Pool.TryGetValue(descriptor, out var free) && free.Count > 0)
            {
                return free.Pop();
            }
        }
        return new RenderTexture(descriptor) { Name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        lock (Pool)
        {
            if (!Pool.TryGetValue(texture.Descriptor, out var free))
            {
                free = new Stack<RenderTexture>();
                Pool[texture.Descriptor] = free;
            }
            if (!free.Contains(texture))
            {
                free.Push(texture);
            }
        }
    }
}
