using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Bakes glyphs into one texture with our own shelf packing, sized from the real glyph bitmaps: raylib's own
/// atlas assumes every glyph fits the font size and writes past its image when one does not.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private const int MaxSide = 4096;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private int count;

    private GlyphAtlas(RaylibFont font, GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        Font = font;
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
    }

    public RaylibFont Font { get; }

    public static GlyphAtlas? Bake(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = RL.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        var n = codepoints.Length;
        var order = Enumerable.Range(0, n).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
        var area = 0L;
        for (var i = 0; i < n; i++)
        {
            area += (long)(glyphs[i].Image.Width + (2 * Padding)) * (glyphs[i].Image.Height + (2 * Padding));
        }
        var width = 256;
        while (width < MaxSide && (long)width * width < area * 2)
        {
            width *= 2;
        }
        var placed = new (int x, int y)[n];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var w = glyphs[i].Image.Width + (2 * Padding);
            var h = glyphs[i].Image.Height + (2 * Padding);
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            placed[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = 1;
        while (height < y + shelf)
        {
            height *= 2;
        }
        if (height > MaxSide)
        {
            RL.UnloadFontData(glyphs, n);
            EngineLog.Error($"{n} glyphs at {size} px do not fit a {MaxSide} px atlas");
            return null;
        }
        var pixels = new byte[width * height * 4];
        var recs = (Rectangle*)RL.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (var i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            var (px, py) = (placed[i].x + Padding, placed[i].y + Padding);
            recs[i] = new Rectangle(px, py, img.Width, img.Height);
            var src = (byte*)img.Data;
            if (src == null)
            {
                continue;
            }
            for (var gy = 0; gy < img.Height; gy++)
            {
                for (var gx = 0; gx < img.Width; gx++)
                {
                    var o = (((py + gy) * width) + px + gx) * 4;
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                    pixels[o + 3] = src[(gy * img.Width) + gx];
                }
            }
        }
        Raylib_cs.Texture2D texture;
        fixed (byte* p = pixels)
        {
            texture = RL.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new RaylibFont { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return new GlyphAtlas(font, glyphs, recs, n);
    }

    public void Dispose()
    {
        if (glyphs == null)
        {
            return;
        }
        // Glyphs drawn earlier in this frame are still batched against this texture: draw them before it goes,
        // or they sample a deleted texture (nothing, or the next atlas's pixels) when the frame is flushed.
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(Font.Texture);
        RL.UnloadFontData(glyphs, count);
        RL.MemFree(recs);
        glyphs = null;
        recs = null;
        count = 0;
    }
}
