using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using StbImageSharp;

namespace Windowed.Tests;

/// <summary>In a real window: characters that arrive after the first frame get glyphs, at the size they are drawn.</summary>
public sealed class GlyphGrowthTests
{
    private static Text Label(Transform canvas, float y, string text, int size)
    {
        var o = SceneObject.CreateUI("Label", canvas);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, y);
        rt.SizeDelta = new Vector2(800, 120);
        var t = o.AddComponent<Text>();
        t.FontSize = size;
        t.Content = text;
        return t;
    }

    private static int Ink(ImageResult image, int y0, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = 100; x < 900; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                if (image.Data[i] + image.Data[i + 1] + image.Data[i + 2] > 3 * 128)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [Fact]
    public void New_characters_and_a_larger_size_after_the_first_frame_still_draw_as_glyphs()
    {
        var dir = Directory.CreateTempSubdirectory("growth-").FullName;
        Font.Default = new Font("UI", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var platform = RaylibPlatform.Create(1280, 720, "glyph growth");
        var shot = Path.Combine(dir, "growth.png");
        using (var loop = new EngineLoop(platform, new VirtualClock(), new EngineOptions { RealTime = TimeProvider.System, Random = new Random(1), PersistentDataPath = dir }))
        {
            var canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var first = Label(canvas.Transform, 560, "甲", 24);
            var second = Label(canvas.Transform, 360, "", 24);
            for (var i = 0; i < 3; i++)
            {
                loop.RunFrame();
            }
            first.Content = "龍鳳麒麟饕餮";
            first.FontSize = 80;
            second.Content = "??????";
            second.FontSize = 80;
            platform.Renderer.RequestScreenshot(shot);
            loop.RunFrame();
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Canvas y 560..680 and 360..480 from the bottom are screen y 40..160 and 240..360.
        var dense = Ink(image, 40, 120);
        var marks = Ink(image, 240, 120);
        Assert.True(marks > 300, $"the '?' line drew {marks} pixels");
        Assert.True(dense > 2 * marks, $"late CJK text drew {dense} ink pixels against {marks} for the same count of '?'");
    }
}
