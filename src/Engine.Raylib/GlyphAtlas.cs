using System.Runtime.InteropServices;
using Raylib_cs;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Glyphs of one font file at one size in one texture, packed on shelves from the real glyph bitmaps (raylib's
/// own atlas assumes every glyph fits the font size and writes past its image when one does not). Texts bring
/// characters one by one at run time, so <see cref="Add"/> rasterises only the new ones into free space and
/// uploads just the rows they touched; when the texture is full it grows, keeping the pixels already baked.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 2;
    private const int MaxSide = 4096;
    private const int MinSide = 64;

    // Grey at full in the low byte, coverage in the high one: little-endian, the texture's gray-alpha byte order.
    private const ushort White = 0x00FF;

    // Shelves a little taller than the glyph that opened them also take the next, slightly taller glyphs
    // (capitals after lower case) instead of each opening a shelf of its own.
    private const int ShelfStep = 8;

    private readonly byte[] file;
    private readonly List<Shelf> shelves = [];

    // Arrays outgrown by later glyphs: a font handed out before still points at them, so they live as long as the atlas.
    private readonly List<nint> retired = [];
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private int count;
    private int capacity;
    // The texture's pixels kept on this side, so a larger texture starts from them; native, so megabytes of
    // atlas never weigh on the collector.
    private ushort* pixels;
    private int width;
    private int height;
    private Raylib_cs.Texture2D texture;
    private bool disposed;

    private GlyphAtlas(byte[] file, int size)
    {
        this.file = file;
        Size = size;
    }

    public int Size { get; }

    /// <summary>The baked font as raylib draws it; take it again after <see cref="Add"/>, which may move its arrays and texture.</summary>
    public RaylibFont Font => new() { BaseSize = Size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };

    /// <summary>A new atlas with the given glyphs; null when the file gives no glyphs at all (not a font).</summary>
    public static GlyphAtlas? Bake(byte[] file, int size, int[] codepoints)
    {
        var atlas = new GlyphAtlas(file, size);
        if (!atlas.Add(codepoints))
        {
            atlas.Dispose();
            return null;
        }
        return atlas;
    }

    /// <summary>
    /// Rasterises the given characters (none of them in the atlas yet) and places them. False when the file gives
    /// no glyphs; glyphs that do not fit the largest texture are left out with an error, the rest still draw.
    /// </summary>
    public bool Add(int[] codepoints)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (codepoints.Length == 0)
        {
            return true;
        }
        GlyphInfo* batch;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            batch = file.Length == 0 ? null : RL.LoadFontData(data, file.Length, Size, points, codepoints.Length, FontType.Default);
        }
        if (batch == null)
        {
            return false;
        }
        var n = codepoints.Length;
        if (width == 0)
        {
            StartSize(batch, n);
        }
        Reserve(count + n);
        var (oldWidth, oldHeight) = (width, height);
        int dirtyTop = int.MaxValue, dirtyBottom = 0, lost = 0;
        foreach (var i in TallestFirst(batch, n))
        {
            var glyph = batch[i];
            var img = glyph.Image;
            var (w, h) = (img.Width + (2 * Padding), img.Height + (2 * Padding));
            if (!TryPlace(w, h, out var x, out var y))
            {
                lost++;
                RL.MemFree(img.Data);
                continue;
            }
            var (px, py) = (x + Padding, y + Padding);
            Blit(img, px, py);
            RL.MemFree(img.Data);
            // Sizes stay: the line metrics are read from them.
            glyph.Image.Data = null;
            glyphs[count] = glyph;
            recs[count] = new Rectangle(px, py, img.Width, img.Height);
            count++;
            dirtyTop = Math.Min(dirtyTop, y);
            dirtyBottom = Math.Max(dirtyBottom, y + h);
        }
        RL.MemFree(batch);
        if (lost > 0)
        {
            EngineLog.Error($"{lost} glyphs at {Size} px do not fit a {MaxSide} px atlas");
        }
        Upload(oldWidth != width || oldHeight != height || texture.Id == 0, dirtyTop, Math.Min(dirtyBottom, height));
        return true;
    }

    /// <summary>
    /// Glyph indices by height, tallest first, so each shelf is opened by the tallest glyph it will hold. An
    /// insertion sort: batches are small, and a generic sort would be compiled for it on the first frame's path.
    /// </summary>
    private static int[] TallestFirst(GlyphInfo* batch, int n)
    {
        var order = new int[n];
        for (var i = 0; i < n; i++)
        {
            var h = batch[i].Image.Height;
            var j = i;
            for (; j > 0 && batch[order[j - 1]].Image.Height < h; j--)
            {
                order[j] = order[j - 1];
            }
            order[j] = i;
        }
        return order;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (texture.Id != 0)
        {
            // Glyphs drawn earlier in this frame are still batched against this texture: draw them before it goes,
            // or they sample a deleted texture (nothing, or the next atlas's pixels) when the frame is flushed.
            Rlgl.DrawRenderBatchActive();
            RL.UnloadTexture(texture);
        }
        NativeMemory.Free(pixels);
        pixels = null;
        RL.MemFree(glyphs);
        RL.MemFree(recs);
        foreach (var p in retired)
        {
            RL.MemFree((void*)p);
        }
        retired.Clear();
        glyphs = null;
        recs = null;
        count = 0;
    }

    /// <summary>A square-ish first texture for the first glyphs with room to spare, so the next few texts rarely grow it.</summary>
    private void StartSize(GlyphInfo* batch, int n)
    {
        var area = 0L;
        for (var i = 0; i < n; i++)
        {
            area += (long)(batch[i].Image.Width + (2 * Padding)) * (batch[i].Image.Height + (2 * Padding));
        }
        width = 256;
        while (width < MaxSide && (long)width * width < area * 2)
        {
            width *= 2;
        }
        height = MinSide;
        while (height < width && (long)width * height < area * 2)
        {
            height *= 2;
        }
        pixels = (ushort*)NativeMemory.AllocZeroed((nuint)width * (nuint)height, sizeof(ushort));
    }

    private void Reserve(int needed)
    {
        if (needed <= capacity)
        {
            return;
        }
        var grown = Math.Max(64, capacity);
        while (grown < needed)
        {
            grown *= 2;
        }
        var newGlyphs = (GlyphInfo*)RL.MemAlloc((uint)(grown * sizeof(GlyphInfo)));
        var newRecs = (Rectangle*)RL.MemAlloc((uint)(grown * sizeof(Rectangle)));
        if (count > 0)
        {
            Buffer.MemoryCopy(glyphs, newGlyphs, (long)grown * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            Buffer.MemoryCopy(recs, newRecs, (long)grown * sizeof(Rectangle), (long)count * sizeof(Rectangle));
        }
        if (glyphs != null)
        {
            retired.Add((nint)glyphs);
            retired.Add((nint)recs);
        }
        glyphs = newGlyphs;
        recs = newRecs;
        capacity = grown;
    }

    /// <summary>First shelf with room, else a new shelf below the last, else a larger texture.</summary>
    private bool TryPlace(int w, int h, out int x, out int y)
    {
        while (true)
        {
            for (var s = 0; s < shelves.Count; s++)
            {
                var shelf = shelves[s];
                if (h <= shelf.Height && shelf.X + w <= width)
                {
                    (x, y) = (shelf.X, shelf.Y);
                    shelves[s] = shelf with { X = shelf.X + w };
                    return true;
                }
            }
            var top = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
            var shelfHeight = Math.Min(MaxSide, (h + ShelfStep - 1) / ShelfStep * ShelfStep);
            if (w <= width && top + shelfHeight <= height)
            {
                shelves.Add(new Shelf(top, shelfHeight, w));
                (x, y) = (0, top);
                return true;
            }
            if (!Grow())
            {
                (x, y) = (0, 0);
                return false;
            }
        }
    }

    /// <summary>Doubles the shorter side (height first), copying the baked pixels; false at the largest size.</summary>
    private bool Grow()
    {
        var (w, h) = (width, height);
        if (h < w && h < MaxSide)
        {
            h *= 2;
        }
        else if (w < MaxSide)
        {
            w *= 2;
        }
        else if (h < MaxSide)
        {
            h *= 2;
        }
        else
        {
            return false;
        }
        var grown = (ushort*)NativeMemory.AllocZeroed((nuint)w * (nuint)h, sizeof(ushort));
        for (var row = 0; row < height; row++)
        {
            Buffer.MemoryCopy(pixels + ((long)row * width), grown + ((long)row * w), (long)width * sizeof(ushort), (long)width * sizeof(ushort));
        }
        NativeMemory.Free(pixels);
        pixels = grown;
        (width, height) = (w, h);
        return true;
    }

    /// <summary>White texels with the glyph's coverage as alpha.</summary>
    private void Blit(Image img, int px, int py)
    {
        var src = (byte*)img.Data;
        if (src == null)
        {
            return;
        }
        for (var gy = 0; gy < img.Height; gy++)
        {
            var dst = pixels + ((long)(py + gy) * width) + px;
            var row = src + (gy * img.Width);
            for (var gx = 0; gx < img.Width; gx++)
            {
                dst[gx] = (ushort)(White | (row[gx] << 8));
            }
        }
    }

    /// <summary>A new texture when the size changed (after drawing what is batched against the old one), else only the rows that changed.</summary>
    private void Upload(bool whole, int top, int bottom)
    {
        if (whole)
        {
            if (texture.Id != 0)
            {
                Rlgl.DrawRenderBatchActive();
                RL.UnloadTexture(texture);
            }
            texture = RL.LoadTextureFromImage(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        else if (bottom > top)
        {
            RL.UpdateTextureRec(texture, new Rectangle(0, top, width, bottom - top), pixels + ((long)top * width));
        }
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
