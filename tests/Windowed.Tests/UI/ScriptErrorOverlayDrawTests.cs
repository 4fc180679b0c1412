using Engine;
using Engine.UI;
using Game.Logic;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests.UI;

/// <summary>In a real window: a script error shown over the game, its text drawn where the panel is, and put away by F2.</summary>
[Collection(Collections.Runtime)]
public sealed class ScriptErrorOverlayDrawTests
{
    /// <summary>Bright pixels in a screen rectangle: glyphs on the dark red panel (or on the black of the game).</summary>
    private static int Ink(Picture p, int x0, int y0, int w, int h) => p.Count(x0, y0, w, h, Picture.Brighter(150));

    [Fact]
    public void A_script_error_is_drawn_over_the_game_with_its_traceback_and_count_and_F2_takes_it_away()
    {
        var dir = Directory.CreateTempSubdirectory("erroroverlay-").FullName;
        var shown = Path.Combine(dir, "shown.png");
        var dismissed = Path.Combine(dir, "dismissed.png");
        var keys = new InputScript("f2").Key(InputTime.AtFrame(8), ScriptErrorOverlay.DismissKey);
        string? text;
        using (var loop = InProcessWindow.Open("script error", dir, p => p with { Input = new ScriptedInput(keys, p.Input) }))
        {
            var container = SceneObject.CreateUI("CanvasContainer");
            container.AddComponent<Canvas>();
            // As in the first scene: the game's canvas covers the screen.
            ((RectTransform)SceneObject.CreateUI("BaseCanvas", container.Transform).Transform).Stretch();
            var overlay = new SceneObject("MainCamera").AddComponent<ScriptErrorOverlay>();
            overlay.ShowOnScreen = true;
            for (var i = 0; i < 3; i++)
            {
                overlay.Report("UpdateBeat", "game/mod01.lua:3: attempt to index a nil value (local 'broken')\nstack traceback:\n\tgame/mod01.lua:3: in function 'UpdateBeat'");
            }
            text = overlay.Shown;
            for (var i = 0; i < 3; i++)
            {
                loop.RunFrame();
            }
            loop.Platform.Renderer.RequestScreenshot(shown);
            loop.RunFrame();
            while (loop.FramesDrawn < 10)
            {
                loop.RunFrame();
            }
            loop.Platform.Renderer.RequestScreenshot(dismissed);
            loop.RunFrame();
        }
        Assert.NotNull(text);
        Assert.Contains("(raised 3 times)", text, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", text, StringComparison.Ordinal);
        var before = Picture.Load(shown);
        // The panel covers the top half; its lines start at its top left: the message, then the traceback.
        Assert.True(Ink(before, 0, 0, 640, 32) > 300, $"the message line drew {Ink(before, 0, 0, 640, 32)} ink pixels");
        Assert.True(Ink(before, 0, 32, 640, 40) > 200, $"the traceback lines drew {Ink(before, 0, 32, 640, 40)} ink pixels");
        Assert.Equal(0, Ink(before, 700, 100, 580, 250));
        Assert.Equal(0, Ink(before, 0, 400, 1280, 320));
        var red = before[1200, 300];
        Assert.True(red.R > 80 && red.G < 40, $"the panel is not where it should be: {red}");
        Assert.Equal(0, Ink(Picture.Load(dismissed), 0, 0, 1280, 360));
    }
}
