/*
 * Checks how widgets turn the values set on them into visible geometry, and how colour markup
 * turns into text runs. The image and slider tests place boxes through a UiFixture and read the
 * result back at once, without running another frame. The markup test needs no engine: it parses a
 * string and flattens the runs into one comparable line.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Collections.Runtime)]
public sealed class WidgetTests
{
    [Theory]
    [InlineData("within", 0.4f, 0.4f)]
    [InlineData("over one (progress 100% + 0.1)", 1.1f, 1f)]
    [InlineData("negative", -0.5f, 0f)]
    [InlineData("not a number", float.NaN, 0f)]
    public void Fill_amount_is_clamped_and_fills_from_the_left(string name, float set, float expected)
    {
        using var ui = new UiFixture();
        var image = ui.Box("Bar", 100, 100, 400, 20).AddComponent<Image>();
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = set;
        Assert.True(expected == image.FillAmount, name);
        // The fixture's default window is the reference size, so the scale is 1 and 400 canvas
        // units are 400 pixels: 0.4 shows 160 of them.
        Assert.Equal(400 * expected, image.VisibleScreenRect.Width, 3);
        Assert.Equal(100, image.VisibleScreenRect.X);
    }

    [Theory]
    [InlineData("within", 0.25f, 0.25f)]
    [InlineData("over (progress 100% + 0.15)", 1.15f, 1f)]
    [InlineData("under", -3f, 0f)]
    public void Slider_value_is_clamped_and_the_handle_follows(string name, float set, float expected)
    {
        using var ui = new UiFixture();
        var sliderObject = ui.Box("Slider", 0, 0, 1000, 20);
        var handle = ui.Box("Handle", 0, 0, 10, 10, sliderObject.Transform);
        var fill = ui.Box("Fill", 0, 0, 0, 0, sliderObject.Transform);
        var slider = sliderObject.AddComponent<Slider>();
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.FillRect = (RectTransform)fill.Transform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = set;
        Assert.True(expected == slider.Value, name);
        // The slider moves its parts through their anchors, so a value of 0.25 puts the handle's
        // left anchor and the fill's right anchor at 0.25 of the parent.
        Assert.Equal(expected, ((RectTransform)handle.Transform).AnchorMin.X);
        Assert.Equal(expected, ((RectTransform)fill.Transform).AnchorMax.X);
        // Listeners hear the clamped value, once. Setting -3 clamps to 0, which the slider already
        // holds, so nothing is raised.
        Assert.Equal(expected == 0 ? [] : [expected], seen);
    }

    [Theory]
    [InlineData("plain", "下载中", "下载中|ffffffff")]
    [InlineData("hex colour", "a<color=#ff0000>红</color>b", "a|ffffffff,红|ff0000ff,b|ffffffff")]
    [InlineData("with alpha and nesting", "<color=#00ff0080>x<color=blue>y</color>z</color>", "x|00ff0080,y|0000ffff,z|00ff0080")]
    [InlineData("stray markup stays text", "1 < 2 <b> </color> <color=nope>", "1 < 2 <b> </color> <color=nope>|ffffffff")]
    [InlineData("unclosed tag colours the rest", "<color=red>rest", "rest|ff0000ff")]
    public void Rich_text_colour_tags(string name, string text, string expected)
    {
        var runs = RichTextParser.Parse(text, Vector4.One);
        var got = string.Join(",", runs.Select(r => $"{r.Text}|{Hex(r.Color)}"));
        Assert.True(expected == got, $"{name}: {got}");

        // Rounding matters because a bare cast truncates: a channel that comes to 127.99 after the
        // division by 255 must still print as 80.
        static string Hex(Vector4 c) => string.Concat(new[] { c.X, c.Y, c.Z, c.W }.Select(v => ((int)Math.Round(v * 255)).ToString("x2", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
