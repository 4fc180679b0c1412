using System.ComponentModel;

namespace Engine;

/// <summary>A rectangle of a texture of the same bundle, with its pivot (0..1 of the rectangle).</summary>
[Description("A sprite held by the asset cache; assign it to Image.Sprite; release it through its load (the image then draws nothing).")]
public sealed class SpriteAsset : BundleAsset
{
    public SpriteAsset(string name, TextureAsset texture, int x, int y, int width, int height, float pivotX, float pivotY, float pixelsPerUnit)
        : base(name)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PivotX = pivotX;
        PivotY = pivotY;
        PixelsPerUnit = pixelsPerUnit;
    }

    public override AssetType Type => AssetType.Sprite;

    public TextureAsset Texture { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public float PivotX { get; }

    public float PivotY { get; }

    public float PixelsPerUnit { get; }

    private Sprite? sprite;

    /// <summary>The sprite an image shows, made on first use; every user of this asset shares its texture.</summary>
    public Sprite Sprite => sprite ??= new Sprite(Texture2D.CreateRgba32(Texture.Width, Texture.Height, Texture.Pixels), new Rect(X, Y, Width, Height), Name);
}
