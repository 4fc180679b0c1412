/*
 * Keeps one glyph atlas per font file and rebuilds it whole whenever its character set or bake
 * size grows. Require only records characters and sizes; the rebuild waits until Placement reads
 * Face.Baked, so several new characters in one text cost one bake per face. FaceFor chooses the
 * file for a character and creates its face on first use. Baking and disposal use the graphics
 * context, so both need the window open.
 */
using Engine.UI;
using Raylib_cs;
using Font = Engine.UI.Font;
using Image = Raylib_cs.Image;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>
/// The reference for <see cref="GlyphBench"/>: the UI's glyph baking as it was before atlases grew in place.
/// A text with a new character, or a larger size, rasterises the whole set again (about 150 common CJK
/// characters baked up front plus every character seen so far) into a new texture. Placement reads the CJK
/// face for its metrics as the UI's does, so both sides bake the same faces at the same moments.
/// </summary>
public sealed unsafe class RebakingFonts : IDisposable
{
    private const string CommonCjk = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长游戏启动更新下载资源检查版本网络连接失败请重试确定取消修复提示正在中文字形测试";
    private const int CjkProbe = '国';
    private const int CapProbe = 'H';
    private readonly Dictionary<string, Face> faces = [];

    public void Require(Font font, string text, float pixelSize = 32)
    {
        // Rounds up to a multiple of 16 within 32 to 96: 22 gives 32, 72 gives 80 and 84 gives 96.
        var bake = Math.Clamp((int)Math.Ceiling(pixelSize / 16) * 16, 32, 96);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                FaceFor(font, rune.Value).Add(rune.Value, bake);
            }
        }
    }

    /// <summary>
    /// The returned font is valid only until its face bakes again or is disposed, since either
    /// frees the texture and glyph data it points to.
    /// </summary>
    public RaylibFont? Placement(Font font, int codepoint)
    {
        if (font.Files.Count == 0)
        {
            return null;
        }
        var face = FaceFor(font, codepoint);
        var baked = face.Baked;
        // Also brings the CJK face up to date when it is a different file, so its bake is paid for
        // in this call.
        if (font.FileFor(CjkProbe) is var cjk and >= 0 && font.Files[cjk] != face.File)
        {
            _ = FaceFor(font, CjkProbe).Baked;
        }
        return baked;
    }

    public void Dispose()
    {
        foreach (var face in faces.Values)
        {
            face.Dispose();
        }
    }

    private Face FaceFor(Font font, int codepoint)
    {
        // A character that no file covers (a negative index) falls back to the first file, so the
        // font must list at least one.
        var index = Math.Max(0, font.FileFor(codepoint));
        // CJK punctuation and full-width forms go to the CJK file if it has them, even when
        // FileFor picks another file.
        var isFullWidth = codepoint is (>= 0x3000 and <= 0x303F) or (>= 0xFF00 and <= 0xFFEF);
        if (isFullWidth && font.FileFor(CjkProbe) is var cjk and >= 0 && font.FileHas(cjk, codepoint))
        {
            index = cjk;
        }
        var file = font.Files[index];
        if (!faces.TryGetValue(file, out var face))
        {
            face = new Face(file);
            faces[file] = face;
            // Seeding happens once, when the face is created, so the common set is part of its
            // first bake.
            if (font.FileFor(CjkProbe) == index)
            {
                foreach (var c in CommonCjk)
                {
                    face.Add(c, 32);
                }
            }
            if (font.FileHas(index, CapProbe))
            {
                face.Add(CapProbe, 32);
            }
        }
        return face;
    }

    private sealed class Face(string file) : IDisposable
    {
        private const int Padding = 2;
        private readonly HashSet<int> codepoints = [' '];
        private bool stale = true;
        private byte[]? data;
        private RaylibFont? font;

        public string File { get; } = file;

        private int size = 32;

        public void Add(int codepoint, int bakeSize)
        {
            // The |= operator still evaluates its right side when stale is already true, so the
            // character is recorded either way.
            stale |= codepoints.Add(codepoint);
            // The size never shrinks: one text at 96 makes every later bake of this face use 96.
            if (bakeSize > size)
            {
                size = bakeSize;
                stale = true;
            }
        }

        public RaylibFont Baked
        {
            get
            {
                if (stale)
                {
                    // Cleared before baking, so a failed bake is not retried on each read; the
                    // default font is returned until Add marks the face stale again.
                    stale = false;
                    Dispose();
                    data ??= System.IO.File.ReadAllBytes(File);
                    font = Bake(data, size, codepoints.Order().ToArray());
                    if (font is { } baked)
                    {
                        _ = RL.GetGlyphInfo(baked, CapProbe).Image.Height;
                        _ = RL.GetGlyphInfo(baked, CjkProbe).Image.Height;
                    }
                }
                return font ?? RL.GetFontDefault();
            }
        }

        public void Dispose()
        {
            if (font is { } f)
            {
                // Draws already queued may still use this texture, so they are flushed before it
                // is unloaded.
                Rlgl.DrawRenderBatchActive();
                RL.UnloadTexture(f.Texture);
                RL.UnloadFontData(f.Glyphs, f.GlyphCount);
                RL.MemFree(f.Recs);
                // Makes a second call do nothing, so the native memory is not freed twice.
                font = null;
            }
        }

        /// <summary>
        /// Returns a font that owns its texture, rectangles and glyph data, all released by
        /// Dispose, or null if the glyphs do not load.
        /// </summary>
        private static RaylibFont? Bake(byte[] file, int size, int[] codepoints)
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
            // Tallest first, so the first glyph on a shelf sets its height and little space is
            // lost above the rest.
            var order = Enumerable.Range(0, n).OrderByDescending(i => glyphs[i].Image.Height).ToArray();
            var area = 0L;
            for (var i = 0; i < n; i++)
            {
                area += (long)(glyphs[i].Image.Width + (2 * Padding)) * (glyphs[i].Image.Height + (2 * Padding));
            }
            var width = 256;
            // Doubles the width until a square holds twice the padded glyph area, or 4096 is
            // reached: an area of 100,000 passes over 256 and stops at 512.
            while (width < 4096 && (long)width * width < area * 2)
            {
                width *= 2;
            }
            var placed = new (int x, int y)[n];
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                var w = glyphs[i].Image.Width + (2 * Padding);
                var h = glyphs[i].Image.Height + (2 * Padding);
                // The glyph does not fit on this shelf, so a new one starts below its tallest
                // glyph.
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
            // Rounds the used height up to a power of two: 300 becomes 512.
            while (height < y + shelf)
            {
                height *= 2;
            }
            var pixels = new byte[width * height * 4];
            // Allocated by raylib because Dispose frees it with MemFree; a managed array could not
            // be released that way.
            var recs = (Rectangle*)RL.MemAlloc((uint)(n * sizeof(Rectangle)));
            for (var i = 0; i < n; i++)
            {
                var img = glyphs[i].Image;
                var (px, py) = (placed[i].x + Padding, placed[i].y + Padding);
                // The rectangle leaves out the padding, which keeps bilinear filtering from
                // picking up neighbouring glyphs.
                recs[i] = new Rectangle(px, py, img.Width, img.Height);
                var src = (byte*)img.Data;
                // A glyph without pixels keeps its rectangle, so recs and glyphs stay matched by
                // index.
                if (src == null)
                {
                    continue;
                }
                for (var gy = 0; gy < img.Height; gy++)
                {
                    for (var gx = 0; gx < img.Width; gx++)
                    {
                        var o = (((py + gy) * width) + px + gx) * 4;
                        // White with the glyph's coverage as alpha, so the draw colour alone tints
                        // the text.
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                        pixels[o + 3] = src[(gy * img.Width) + gx];
                    }
                }
            }
            Texture2D texture;
            fixed (byte* p = pixels)
            {
                texture = RL.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new RaylibFont { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }
    }
}
