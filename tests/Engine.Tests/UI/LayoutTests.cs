/*
 * Checks layout arithmetic against rectangles worked out by hand, building a fresh headless
 * UiFixture of the wanted window size in each test.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(Collections.Runtime)]
public sealed class LayoutTests
{
    /// <summary>
    /// The factor is the geometric mean of the width and height ratios: 1920/1280 = 1.5 and 720/720
    /// = 1 give sqrt(1.5) = 1.2247449.
    /// </summary>
    [Theory]
    [InlineData("reference size", 1280, 720, 1f)]
    [InlineData("double size", 2560, 1440, 2f)]
    [InlineData("wider screen blends both ratios", 1920, 720, 1.2247449f)]
    public void Canvas_scales_from_the_1280x720_reference(string name, int w, int h, float factor)
    {
        using var ui = new UiFixture(w, h);
        Assert.True(Math.Abs(factor - ui.Canvas.ScaleFactor) < 1e-4, name);
        Assert.Equal(new Vector2(w, h) / factor, ui.Canvas.CanvasSize);
    }

    [Fact]
    public void Anchors_pivot_and_scale_place_rectangles()
    {
        using var ui = new UiFixture(2560, 1440);
        var bar = SceneObject.CreateUI("Bar", ui.CanvasObject.Transform);
        var rt = (RectTransform)bar.Transform;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 40);
        rt.SizeDelta = new Vector2(-200, 20);
        // Stretched over 1280 units less 200, the bar is 1080 wide; centred on 640, it starts at
        // 100.
        Assert.Equal(new Rect(100, 40, 1080, 20), rt.CanvasRect);
        // Screen y runs down from the top: the bar's upper edge is (40 + 20) * 2 = 120 pixels
        // above the bottom.
        Assert.Equal(new Rect(200, 1440 - 120, 2160, 40), rt.ScreenRect);

        var knob = SceneObject.CreateUI("Knob", bar.Transform);
        var k = (RectTransform)knob.Transform;
        k.AnchorMin = k.AnchorMax = new Vector2(1, 0.5f);
        k.SizeDelta = new Vector2(10, 10);
        k.LocalScale = new Vector3(2, 2, 1);
        // The anchor is (1180, 50), and the 20-unit scaled square is centred there by the pivot
        // left at its default.
        Assert.Equal(new Rect(1170, 40, 20, 20), k.CanvasRect);
    }
}
