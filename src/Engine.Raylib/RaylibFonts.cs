using Engine.UI;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Baked glyphs of the UI fonts, one atlas per font file, holding exactly the characters texts have asked for.
/// Texts arrive at run time, so a text with new characters marks its atlas stale and it is rebaked, with the
/// old ones, before the next draw. Each character goes to the first file of the font that has it.
/// </summary>
public sealed class RaylibFonts : IFontService
{
    /// <summary>Glyphs are baked at the largest size drawn so far (in steps, up to a cap), so big titles stay sharp.</summary>
    public const int MinBakeSize = 32;
    public const int MaxBakeSize = 96;

    // Common characters baked up front: fewer rebakes while texts arrive, and the atlas packer (which sizes its
    // image from the glyph area) fails on a handful of large glyphs but not on a few hundred.
    private const string CommonCjk = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长游戏启动更新下载资源检查版本网络连接失败请重试确定取消修复提示正在中文字形测试";

    private readonly Dictionary<string, Face> faces = [];

    public void Require(string text)
    {
        if (Font.Default is { } font)
        {
            Require(font, text);
        }
    }

    public void Require(Font font, string text, float pixelSize = MinBakeSize)
    {
        var bake = Math.Clamp((int)Math.Ceiling(pixelSize / 16) * 16, MinBakeSize, MaxBakeSize);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                FaceFor(font, rune.Value).Add(rune.Value, bake);
            }
        }
    }

    /// <summary>The baked font to draw the character with; null when no file of the font can be used.</summary>
    public RaylibFont? Glyph(Font font, int codepoint) => font.Files.Count == 0 ? null : FaceFor(font, codepoint).Baked;

    private Face FaceFor(Font font, int codepoint)
    {
        var index = Math.Max(0, font.FileFor(codepoint));
        var file = font.Files[index];
        if (!faces.TryGetValue(file, out var face))
        {
            face = new Face(file);
            faces[file] = face;
            if (font.FileFor('的') == index)
            {
                foreach (var c in CommonCjk)
                {
                    face.Add(c, MinBakeSize);
                }
            }
        }
        return face;
    }

    private sealed class Face(string file)
    {
        private readonly HashSet<int> codepoints = [' '];
        private bool stale = true;
        private byte[]? data;
        private GlyphAtlas? atlas;
        private int size = MinBakeSize;

        public void Add(int codepoint, int bakeSize)
        {
            stale |= codepoints.Add(codepoint);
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
                    stale = false;
                    atlas?.Dispose();
                    atlas = null;
                    try
                    {
                        data ??= File.ReadAllBytes(file);
                        atlas = GlyphAtlas.Bake(data, size, codepoints.Order().ToArray());
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        EngineLog.Error($"font '{file}' cannot be read: {e.Message}");
                        data = [];
                    }
                }
                return atlas?.Font ?? RL.GetFontDefault();
            }
        }
    }
}
