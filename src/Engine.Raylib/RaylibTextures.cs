/*
 * Keeps one GPU texture per engine texture, keyed by instance id together with the version it was
 * uploaded from. Get returns the stored copy while the versions match; otherwise it frees the old
 * copy, uploads the pixels as 8-bit RGBA and stores the result.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded on first draw and again when the texture changes.</summary>
internal sealed class RaylibTextures
{
    private readonly Dictionary<int, (Raylib_cs.Texture2D gpu, int version)> uploaded = [];

    public unsafe Raylib_cs.Texture2D Get(Engine.Texture2D texture)
    {
        if (uploaded.TryGetValue(texture.InstanceId, out var entry) && entry.version == texture.Version)
        {
            return entry.gpu;
        }
        // On a first request the failed lookup leaves entry at its default with id 0, so there is
        // nothing to free.
        if (entry.gpu.Id != 0)
        {
            RL.UnloadTexture(entry.gpu);
        }
        var rgba = texture.Format == TextureFormat.Rgba32 ? texture.RawBytes.ToArray() : ToBytes(texture);
        Raylib_cs.Texture2D gpu;
        // The pixels need pinning just for the upload call, which copies them to the GPU.
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        uploaded[texture.InstanceId] = (gpu, texture.Version);
        return gpu;
    }

    private static byte[] ToBytes(Engine.Texture2D texture)
    {
        var pixels = texture.GetPixels();
        var bytes = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Clamping first keeps the byte casts in range; they truncate, so 0.5 becomes 127.5
            // and then 127.
            var p = System.Numerics.Vector4.Clamp(pixels[i], System.Numerics.Vector4.Zero, System.Numerics.Vector4.One) * 255f;
            bytes[(i * 4) + 0] = (byte)p.X;
            bytes[(i * 4) + 1] = (byte)p.Y;
            bytes[(i * 4) + 2] = (byte)p.Z;
            bytes[(i * 4) + 3] = (byte)p.W;
        }
        return bytes;
    }
}
