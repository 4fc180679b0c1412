namespace Engine;

/// <summary>A rectangle of a texture (pixels, from the bottom left), drawn by UI images.</summary>
public sealed class Sprite(Texture2D texture, Rect rect, string name = "")
{
    public Texture2D Texture { get; } = texture;

    public Rect Rect { get; } = rect;

    public string Name { get; } = name;

    public static Sprite Whole(Texture2D texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), name);
}
