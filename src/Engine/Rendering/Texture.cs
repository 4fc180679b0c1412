using System.ComponentModel;

namespace Engine;

/// <summary>Anything a material can sample: file textures and render targets.</summary>
[Description("A GPU texture (a CPU copy when headless); owned by its asset or by the script that made it.")]
public abstract class Texture
{
    private static int nextId;

    protected Texture(int width, int height)
    {
        Width = width;
        Height = height;
        InstanceId = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per texture object for the life of the process; caches key on it.</summary>
    public int InstanceId { get; }

    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;
    public int AnisoLevel { get; set; } = 1;
    public float MipMapBias { get; set; }

    /// <summary>Opaque slot for the backend's GPU copy.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>False once released; a released texture is never drawn again.</summary>
    public bool IsAlive { get; private set; } = true;

    public virtual void Release() => IsAlive = false;
}
