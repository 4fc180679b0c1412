/*
 * Checks which font file serves a character and how unusable fonts are reported: damaged data
 * throws, while a missing file is only logged.
 */
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Collections.Runtime)]
public sealed class FontCoverageTests
{
    /// <summary>
    /// The coverage test reads these two files from the system, so it needs both fonts installed at
    /// these paths.
    /// </summary>
    private const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void Each_character_goes_to_the_first_file_that_has_it()
    {
        var font = new Font("UI", Latin, Cjk);
        // The result is an index into the files in the order given, here Latin 0 and Cjk 1, or -1
        // when no file has the character.
        Assert.Equal(0, font.FileFor('A'));
        Assert.Equal(1, font.FileFor('中'));
        Assert.Equal(-1, font.FileFor(0x10FFFD));
        // The CJK face has no Latin letters: that is why a Latin face comes first.
        Assert.False(FontCoverage.Load(Cjk).Has('A'));
    }

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("header only", new byte[] { 0, 1, 0, 0, 0, 5 })]
    [InlineData("no character map", new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'g', (byte)'l', (byte)'y', (byte)'f', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_damaged_font_is_a_clear_error(string name, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontCoverage.Parse(data, "bad.ttf"));
        // The message has to name the file, since Parse gets bare bytes and the name is all that
        // identifies them.
        Assert.True(e.Message.Contains("bad.ttf", StringComparison.Ordinal), name);
    }

    [Fact]
    public void A_missing_font_file_is_logged_and_covers_nothing()
    {
        var errors = new List<string>();
        void Sink(LogLevel l, string m) => errors.Add(m);
        EngineLog.Logged += Sink;
        try
        {
            // The constructor does not throw for a missing file; the font simply has no
            // characters.
            var font = new Font("missing", "/nonexistent/font.ttf");
            Assert.False(font.HasCharacter('A'));
            Assert.Contains(errors, m => m.Contains("/nonexistent/font.ttf", StringComparison.Ordinal));
        }
        finally
        {
            // Unsubscribed even on failure, because the event is static and shared with other
            // tests.
            EngineLog.Logged -= Sink;
        }
    }
}
