using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests;

/// <summary>
/// In a real window: characters that arrive after the first frame get glyphs, at the size they are drawn, and
/// glyphs added a few at a time (the atlas growing on the way) draw exactly as glyphs baked all at once.
/// </summary>
[Collection(Collections.Runtime)]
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

    [Fact]
    public void New_characters_and_a_larger_size_after_the_first_frame_still_draw_as_glyphs()
    {
        var dir = Directory.CreateTempSubdirectory("growth-").FullName;
        var shot = Path.Combine(dir, "growth.png");
        using (var loop = InProcessWindow.Open("glyph growth", dir))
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
            loop.Platform.Renderer.RequestScreenshot(shot);
            loop.RunFrame();
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Canvas y 560..680 and 360..480 from the bottom are screen y 40..160 and 240..360.
        var dense = Ink(image, 40, 120);
        var marks = Ink(image, 240, 120);
        Assert.True(marks > 300, $"the '?' line drew {marks} pixels");
        Assert.True(dense > 2 * marks, $"late CJK text drew {dense} ink pixels against {marks} for the same count of '?'");
    }

    private static readonly string[] Lines =
    [
        "天地玄黄宇宙洪荒日月盈昃",
        "Quick brown fox 12345",
        "辰宿列张寒来暑往秋收冬藏",
        "jumped over lazy dogs!?",
        "闰余成岁律吕调阳云腾致雨",
        "露结为霜金生丽水玉出昆冈",
        "剑号巨阙珠称夜光果珍李柰",
        "菜重芥姜海咸河淡鳞潜羽翔",
    ];

    /// <summary>
    /// The eight lines, shown one more per frame with a screenshot after each, or all from the first frame with
    /// one screenshot.
    /// </summary>
    private static List<Picture> Shoot(bool oneLinePerFrame)
    {
        var dir = Directory.CreateTempSubdirectory("growth-").FullName;
        var shots = new List<string>();
        using (var loop = InProcessWindow.Open("glyph steps", dir))
        {
            var canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            // At 30 px every step bakes at the same size, so only the packing differs between the two runs.
            var labels = Lines.Select((_, i) => Label(canvas.Transform, 640 - (i * 80), "", 30)).ToArray();
            for (var i = 0; i < Lines.Length; i++)
            {
                labels[i].Content = Lines[i];
                if (oneLinePerFrame)
                {
                    shots.Add(Path.Combine(dir, $"step{i}.png"));
                    loop.Platform.Renderer.RequestScreenshot(shots[^1]);
                    loop.RunFrame();
                }
            }
            if (!oneLinePerFrame)
            {
                loop.RunFrame();
                shots.Add(Path.Combine(dir, "once.png"));
                loop.Platform.Renderer.RequestScreenshot(shots[^1]);
                loop.RunFrame();
            }
        }
        return shots.Select(f => new Picture(ImageResult.FromMemory(File.ReadAllBytes(f), ColorComponents.RedGreenBlueAlpha))).ToList();
    }

    [Fact]
    public void Glyphs_added_in_many_steps_while_the_atlas_grows_draw_as_if_baked_at_once()
    {
        var steps = Shoot(oneLinePerFrame: true);
        var once = Shoot(oneLinePerFrame: false)[0];
        for (var i = 0; i < Lines.Length; i++)
        {
            // Canvas y 640 - 80 i .. + 120 from the bottom is screen y 80 i - 40 .. + 120; the text sits mid-box.
            var top = (80 * i) + 5;
            Assert.True(Ink(steps[i].Image, top, 70) > 800, $"line {i} drew {Ink(steps[i].Image, top, 70)} ink pixels");
            // Every line shown so far, the earlier ones after the atlas took in the new glyphs (and maybe grew).
            var differs = steps[i].ShareDifferent(once, 100, 0, 800, 80 * (i + 1));
            Assert.True(differs < 0.001, $"after line {i}, the lines baked step by step differ from one bake on {differs:P2} of their area");
        }
    }

    /// <summary>Light pixels of the rows from <paramref name="y0"/>, across the text's width.</summary>
    private static int Ink(ImageResult image, int y0, int h) => new Picture(image).Count(100, y0, 800, h, Picture.Brighter(128));
}
