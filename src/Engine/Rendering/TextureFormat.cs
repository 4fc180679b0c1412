namespace Engine;

public enum TextureFormat
{
    /// <summary>Four bytes per pixel.</summary>
    Rgba32,

    /// <summary>Four 32-bit floats per pixel; what animation textures are baked into.</summary>
    RgbaFloat,
}
