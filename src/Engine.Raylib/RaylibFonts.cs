using Engine.UI;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Baked glyphs of the UI fonts, one atlas per font file, holding exactly the characters texts have asked for.
/// Texts arrive at run time, so a text with new characters marks its atlas stale and it is rebaked, with the
/// old ones, before the next draw. Each character goes to the first file of the font that has it, except that
/// full-width forms go to the CJK file.
/// </summary>
public sealed class RaylibFonts : IFontService
{
    /// <summary>Glyphs are baked at the largest size drawn so far (in steps, up to a cap), so big titles stay sharp.</summary>
    public const int MinBakeSize = 32;
    public const int MaxBakeSize = 96;

    // Common characters baked up front: fewer rebakes while texts arrive, and the atlas packer (which sizes its
    // image from the glyph area) fails on a handful of large glyphs but not on a few hundred.
    private const string CommonCjk = "的一是不了人我在有他这中大来上国个到说们为子和你地出道也时年得就那要下以生会自着去之过家学对可她里后小么心多天而能好都然没日于起还发成事只作当想看文无开手十用主行方又如前所本见经头面公同三已老从动两长游戏启动更新下载资源检查版本网络连接失败请重试确定取消修复提示正在中文字形测试";

    /// <summary>Latin cap height as a share of the ideograph height, as CJK faces with their own Latin draw it.</summary>
    private const float CapToIdeograph = 0.75f;

    // A fully boxed ideograph gives the CJK face's ink height; a flat-topped capital gives the Latin face's.
    private const int CjkProbe = '国';
    private const int CapProbe = 'H';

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

    /// <summary>
    /// The baked font for the character (null when no file of the font can be used), the factor for its drawn
    /// size and its shift down as a fraction of the size. Each file is baked to its own line height, so a Latin
    /// face beside a CJK face would draw letters and digits at another visual size: its cap height is set to a
    /// fixed share of the CJK face's ideograph height instead, on the CJK face's baseline.
    /// </summary>
    public (RaylibFont Face, float Scale, float Shift)? Placement(Font font, int codepoint)
    {
        if (font.Files.Count == 0)
        {
            return null;
        }
        var face = FaceFor(font, codepoint);
        var baked = face.Baked;
        var cjk = font.FileFor(CjkProbe);
        if (cjk < 0 || font.Files[cjk] == face.File)
        {
            return (baked, 1f, 0f);
        }
        var reference = FaceFor(font, CjkProbe);
        _ = reference.Baked;
        if (face.CapHeight <= 0 || reference.IdeographHeight <= 0)
        {
            return (baked, 1f, 0f);
        }
        var scale = Math.Clamp(CapToIdeograph * reference.IdeographHeight / face.CapHeight, 0.5f, 2f);
        return (baked, scale, reference.Baseline - (face.Baseline * scale));
    }

    private Face FaceFor(Font font, int codepoint)
    {
        var index = Math.Max(0, font.FileFor(codepoint));
        // Full-width punctuation and forms are drawn a full em wide by the CJK face, even where a Latin face has them.
        if (IsFullWidth(codepoint) && font.FileFor(CjkProbe) is var cjk and >= 0 && font.FileHas(cjk, codepoint))
        {
            index = cjk;
        }
        var file = font.Files[index];
        if (!faces.TryGetValue(file, out var face))
        {
            face = new Face(file);
            faces[file] = face;
            if (font.FileFor(CjkProbe) == index)
            {
                foreach (var c in CommonCjk)
                {
                    face.Add(c, MinBakeSize);
                }
            }
            if (font.FileHas(index, CapProbe))
            {
                face.Add(CapProbe, MinBakeSize);
            }
        }
        return face;
    }

    private static bool IsFullWidth(int codepoint) => codepoint is (>= 0x3000 and <= 0x303F) or (>= 0xFF00 and <= 0xFFEF);

    private sealed class Face(string file)
    {
        public string File { get; } = file;

        /// <summary>Baseline below the top of the line, cap and ideograph ink heights, as fractions of the size.</summary>
        public float Baseline { get; private set; }

        public float CapHeight { get; private set; }

        public float IdeographHeight { get; private set; }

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
                        data ??= System.IO.File.ReadAllBytes(File);
                        atlas = GlyphAtlas.Bake(data, size, codepoints.Order().ToArray());
                        Measure();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        EngineLog.Error($"font '{File}' cannot be read: {e.Message}");
                        data = [];
                    }
                }
                return atlas?.Font ?? RL.GetFontDefault();
            }
        }

        private void Measure()
        {
            if (atlas is null || data is null)
            {
                return;
            }
            var font = atlas.Font;
            var size = (float)Math.Max(1, font.BaseSize);
            Baseline = FontMetrics.BaselineShare(data);
            CapHeight = codepoints.Contains(CapProbe) ? RL.GetGlyphInfo(font, CapProbe).Image.Height / size : 0;
            IdeographHeight = codepoints.Contains(CjkProbe) ? RL.GetGlyphInfo(font, CjkProbe).Image.Height / size : 0;
        }
    }
}
