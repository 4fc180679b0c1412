/*
 * Drives the profile overlay through a full cycle in a real window: hidden, shown by one scripted
 * key press, hidden again by a second. A screenshot is taken in each state, and the overlay's text
 * is read while it is up. The frame counts in the loops are tied to the frames of the two key
 * presses, so changing one means changing the other. After the window closes, the text is matched
 * against the expected figures and the pictures are counted for text and bar pixels by region.
 */
using Engine;
using Player;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests.UI;

/// <summary>In a real window: F3 brings up the profile overlay in the top right corner, its figures in text and its frame graph in bars.</summary>
[Collection(Collections.Runtime)]
public sealed class ProfileOverlayDrawTests
{
    private static Picture Load(string png) => new(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));

    /// <summary>
    /// The rectangle is half-open: x0 + w and y0 + h are already outside it.
    /// </summary>
    private static int Count(Picture p, Func<(int R, int G, int B), bool> test, int x0, int y0, int w, int h) =>
        p.Where(test).Count(q => q.X >= x0 && q.X < x0 + w && q.Y >= y0 && q.Y < y0 + h);

    /// <summary>
    /// No bar pixel passes as ink: a bar's channels sum to at most 119 + 255 + 139 = 513, below the
    /// 540 needed here.
    /// </summary>
    private static bool Ink((int R, int G, int B) c) => c.R + c.G + c.B > 3 * 180;

    private static bool Bar((int R, int G, int B) c) => c.G > 150 && c.R < 120 && c.B < 140;

    [Fact]
    public void F3_shows_the_frame_graph_and_the_figures_over_the_game_and_hides_them_again()
    {
        var dir = Directory.CreateTempSubdirectory("profileoverlay-").FullName;
        var hidden = Path.Combine(dir, "hidden.png");
        var shown = Path.Combine(dir, "shown.png");
        var again = Path.Combine(dir, "again.png");
        // The press at frame 4 comes after the hidden shot, and the one at frame 40 falls between
        // the shown shot and the last one.
        var keys = new InputScript("f3").Key(InputTime.AtFrame(4), ProfileOverlay.ToggleKey).Key(InputTime.AtFrame(40), ProfileOverlay.ToggleKey);
        string text;
        using (var loop = InProcessWindow.Open("profile overlay", dir, p => p with { Input = new ScriptedInput(keys, p.Input) }))
        {
            // The callback supplies the Lua memory in bytes; 3 * 1048576 is what the text must
            // report as 3.00 MiB.
            var overlay = ProfileOverlay.Install(() => 3 * 1048576L);
            loop.RunFrame();
            loop.Platform.Renderer.RequestScreenshot(hidden);
            loop.RunFrame();
            // Long enough shown for a full graph and a refreshed text.
            while (loop.FramesDrawn < 34)
            {
                loop.RunFrame();
            }
            Assert.True(overlay.Shown);
            loop.Platform.Renderer.RequestScreenshot(shown);
            loop.RunFrame();
            text = SceneObject.FindIncludingInactive(ProfileOverlay.ObjectName + "/Panel/Text")!.GetComponent<Engine.UI.Text>()!.Content;
            while (loop.FramesDrawn < 44)
            {
                loop.RunFrame();
            }
            Assert.False(overlay.Shown);
            loop.Platform.Renderer.RequestScreenshot(again);
            loop.RunFrame();
        }
        Assert.Matches(@"frame \d+\.\d ms", text);
        // The leading [1-9] rejects a count of zero.
        Assert.Matches(@"draw calls [1-9]\d*", text);
        Assert.Contains("Lua memory 3.00 MiB", text, StringComparison.Ordinal);
        Assert.Contains(".NET heap", text, StringComparison.Ordinal);
        var picture = Load(shown);
        // The panel is 380x200 in the top right: text in its upper part, green bars along its bottom.
        Assert.True(Count(picture, Ink, 900, 12, 368, 110) > 300, $"the figures drew {Count(picture, Ink, 900, 12, 368, 110)} ink pixels");
        Assert.True(Count(picture, Bar, 900, 130, 368, 82) > 100, $"the graph drew {Count(picture, Bar, 900, 130, 368, 82)} bar pixels");
        // Left of the panel nothing may be inked, so the overlay's text must stay within its
        // corner.
        Assert.Equal(0, Count(picture, Ink, 0, 0, 880, 720));
        Assert.Equal(0, Count(Load(hidden), Ink, 0, 0, 1280, 720));
        Assert.Equal(0, Count(Load(again), Ink, 0, 0, 1280, 720));
    }
}
