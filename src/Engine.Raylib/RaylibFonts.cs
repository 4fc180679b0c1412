using Engine.UI;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Baked glyphs of the UI fonts, one atlas per font file, holding exactly the characters texts have asked for.
/// Texts arrive at run time, so the new characters of a text are added to its atlas before the next draw. Each
/// character goes to the first file of the font that has it, except that full-width forms go to the CJK file.
/// </summary>
public sealed class RaylibFonts : IFontService
{
    /// <summary>Glyphs are baked at the largest size drawn so far (in steps, up to a cap), so big titles stay sharp.</summary>
    public const int MinBakeSize = 32;
    public const int MaxBakeSize = 96;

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
                face.Add(CjkProbe, MinBakeSize);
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
        private readonly List<int> pending = [' '];
        private bool rebake = true;
        private byte[]? data;
        private GlyphAtlas? atlas;
        private int size = MinBakeSize;

        public void Add(int codepoint, int bakeSize)
        {
            if (codepoints.Add(codepoint))
            {
                pending.Add(codepoint);
            }
            if (bakeSize > size)
            {
                size = bakeSize;
                rebake = true;
            }
        }

        public RaylibFont Baked
        {
            get
            {
                if (rebake || pending.Count > 0)
                {
                    Bake();
                }
                return atlas?.Font ?? RL.GetFontDefault();
            }
        }

        /// <summary>
        /// New characters are added to the atlas as they come; only a larger size (or a first bake) rasterises
        /// every character again, since glyphs scaled up from a smaller bake would blur.
        /// </summary>
        private void Bake()
        {
            var whole = rebake || atlas is null;
            var points = (whole ? codepoints.Order() : pending.AsEnumerable()).ToArray();
            rebake = false;
            pending.Clear();
            try
            {
                data ??= System.IO.File.ReadAllBytes(File);
                if (whole)
                {
                    atlas?.Dispose();
                    atlas = GlyphAtlas.Bake(data, size, points);
                }
                else
                {
                    atlas!.Add(points);
                }
                Measure();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"font '{File}' cannot be read: {e.Message}");
                data = [];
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
