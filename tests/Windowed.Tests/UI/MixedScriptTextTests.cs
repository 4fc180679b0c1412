using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using StbImageSharp;

namespace Windowed.Tests.UI;

/// <summary>In a real window: Latin digits beside Chinese match its visual size, and full-width punctuation keeps a full em.</summary>
[Collection(Collections.Runtime)]
public sealed class MixedScriptTextTests
{
    private const int Size = 80;

    private static void Label(Transform canvas, float y, string text)
    {
        var o = SceneObject.CreateUI("Label", canvas);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, y);
        rt.SizeDelta = new Vector2(1000, 120);
        var t = o.AddComponent<Text>();
        t.FontSize = Size;
        t.Alignment = TextAnchor.UpperLeft;
        t.Content = text;
    }

    /// <summary>The glyphs of one line (screen rows y0..y0+h) as ink boxes, split where whole columns are blank.</summary>
    private static List<(int Left, int Right, int Top, int Bottom)> Boxes(ImageResult image, int y0, int h)
    {
        bool Inked(int x, int y)
        {
            var i = ((y * image.Width) + x) * 4;
            return image.Data[i] + image.Data[i + 1] + image.Data[i + 2] > 3 * 128;
        }
        var boxes = new List<(int, int, int, int)>();
        var start = -1;
        for (var x = 90; x < 1200; x++)
        {
            var any = Enumerable.Range(y0, h).Any(y => Inked(x, y));
            if (any && start < 0)
            {
                start = x;
            }
            else if (!any && start >= 0)
            {
                var rows = Enumerable.Range(y0, h).Where(y => Enumerable.Range(start, x - start).Any(c => Inked(c, y))).ToArray();
                boxes.Add((start, x - 1, rows.Min(), rows.Max()));
                start = -1;
            }
        }
        return boxes;
    }

    [Fact]
    public void A_digit_beside_Chinese_is_drawn_at_its_size_and_a_full_width_comma_advances_a_full_em()
    {
        var dir = Directory.CreateTempSubdirectory("mixed-").FullName;
        var shot = Path.Combine(dir, "mixed.png");
        using (var loop = InProcessWindow.Open("mixed scripts", dir))
        {
            var canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            Label(canvas.Transform, 560, "国 3 国 H");
            Label(canvas.Transform, 400, "国，国");
            Label(canvas.Transform, 240, "国国国");
            for (var i = 0; i < 3; i++)
            {
                loop.RunFrame();
            }
            loop.Platform.Renderer.RequestScreenshot(shot);
            loop.RunFrame();
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // Canvas y 560, 400 and 240 (120 high, from the bottom) are screen rows 40, 200 and 360.
        var digits = Boxes(image, 40, 120);
        Assert.True(digits.Count == 4, $"expected 国 3 国 H as four glyphs, found {digits.Count}");
        var (ideograph, three, cap) = (digits[0], digits[1], digits[3]);
        float ideographHeight = ideograph.Bottom - ideograph.Top + 1;
        float threeHeight = three.Bottom - three.Top + 1;
        // Beside Chinese a digit stands about three quarters of the ideograph's height, like the CJK face's own Latin.
        var ratio = threeHeight / ideographHeight;
        Assert.True(ratio is > 0.68f and < 0.82f, $"'3' is {threeHeight} px high beside a {ideographHeight} px ideograph (ratio {ratio:0.00})");
        // On one baseline: the digit and the capital end together, just above the ideograph's lowest ink.
        Assert.InRange(three.Bottom - cap.Bottom, -2, 2);
        Assert.InRange(ideograph.Bottom - three.Bottom, -2, (int)(0.15f * Size));

        var comma = Boxes(image, 200, 120);
        var plain = Boxes(image, 360, 120);
        Assert.Equal(3, comma.Count);
        Assert.Equal(3, plain.Count);
        // '国，国' and '国国国' put their last ideograph at the same place when the comma advances as far as '国'.
        Assert.InRange(comma[2].Left - plain[2].Left, -2, 2);
    }
}
