using Engine.UI;
using RL = Raylib_cs.Raylib;
using RaylibFont = Raylib_cs.Font;

namespace Engine.Raylib;

/// <summary>
/// Baked glyphs of the UI fonts, one atlas per font file, holding exactly the characters texts have asked for.
/// Texts arrive at run time, so a text with new characters marks its atlas stale and it is rebaked, with the
/// old ones, before the next draw. Each character goes to the first file of the font that has it.
/// </summary>
public sealed class RaylibFonts : IFontService
{
    public const int BakeSize = 48;

    private readonly Dictionary<string, Face> faces = [];

    public void Require(string text)
    {
        if (Font.Default is { } font)
        {
            Require(font, text);
        }
    }

    public void Require(Font font, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                FaceFor(font, rune.Value).Add(rune.Value);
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
        }
        return face;
    }

    private sealed class Face(string file)
    {
        private readonly HashSet<int> codepoints = [' '];
        private bool stale = true;
        private RaylibFont baked;
        private bool owns;

        public void Add(int codepoint) => stale |= codepoints.Add(codepoint);

        public RaylibFont Baked
        {
            get
            {
                if (stale)
                {
                    stale = false;
                    if (owns)
                    {
                        RL.UnloadFont(baked);
                    }
                    var points = codepoints.Order().ToArray();
                    owns = File.Exists(file);
                    baked = owns ? RL.LoadFontEx(file, BakeSize, points, points.Length) : RL.GetFontDefault();
                    RL.SetTextureFilter(baked.Texture, Raylib_cs.TextureFilter.Bilinear);
                }
                return baked;
            }
        }
    }
}
