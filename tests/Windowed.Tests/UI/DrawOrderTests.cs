using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests.UI;

/// <summary>
/// In a real window: the UI draws in tree order within a canvas (a later sibling covers an earlier one's
/// texts, images and text boxes, children included) and canvases in their sorting order, nested ones too, even
/// when that order changes after they were enabled or a text brings new characters in the middle of a frame.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class DrawOrderTests
{
    private static readonly Vector4 Blue = new(0, 0, 1, 1);
    private static readonly Vector4 Grey = new(0.25f, 0.25f, 0.25f, 1);

    /// <summary>A UI object placed by its top-left corner in screen pixels (the canvas is 1280x720 at scale 1).</summary>
    private static SceneObject Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    private static Text Label(Transform parent, float x, float y, string content, int size = 80)
    {
        var t = Place(parent, "Label", x, y, 400, 160).AddComponent<Text>();
        t.FontSize = size;
        t.Content = content;
        return t;
    }

    private static Image Panel(Transform parent, float x, float y, Vector4 color)
    {
        var image = Place(parent, "Panel", x, y, 400, 160).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Canvas NewCanvas(string name)
    {
        var o = SceneObject.CreateUI(name);
        return o.AddComponent<Canvas>();
    }

    [Fact]
    public void Later_siblings_cover_earlier_ones_and_canvases_draw_in_their_sorting_order()
    {
        var dir = Directory.CreateTempSubdirectory("draworder-").FullName;
        var shot = Path.Combine(dir, "order.png");
        using (var loop = InProcessWindow.Open("draw order", dir))
        {
            var root = NewCanvas("Canvas").Transform;
            // A text, then an opaque panel over it.
            Label(root, 20, 20, "国国国");
            Panel(root, 20, 20, Blue);
            // A panel, then a text over it.
            Panel(root, 440, 20, Blue);
            Label(root, 440, 20, "国国国");
            // A screen whose children carry texts, then a panel over the whole screen (a chat over a lobby).
            var lobby = Panel(root, 860, 20, Grey).Transform;
            Label(lobby, 0, 0, "大厅 Lobby", 60);
            Panel(root, 860, 20, Blue);
            // A text box with its text, then a panel over it.
            var field = Place(root, "Field", 20, 220, 400, 160).AddComponent<InputField>();
            field.FontSize = 60;
            field.Content = "你好 ok";
            Panel(root, 20, 220, Blue);

            // Two canvases of equal order draw in the order they were enabled; raising the first one's order
            // afterwards (a popup brought to the front) puts its text over the second one's panel.
            var popup = NewCanvas("Popup");
            Label(popup.Transform, 440, 220, "国国国");
            var backdrop = NewCanvas("Backdrop");
            Panel(backdrop.Transform, 440, 220, Blue);
            // And the other way round: a canvas lowered below another after both were enabled.
            var sunk = NewCanvas("Sunk");
            Label(sunk.Transform, 860, 220, "国国国");
            var cover = NewCanvas("Cover");
            Panel(cover.Transform, 860, 220, Blue);
            popup.SortingOrder = 5;
            sunk.SortingOrder = -5;
            // A canvas nested after a panel in another canvas's tree, lowered below that canvas: its text draws
            // once, under the panel, not a second time in its parent's walk.
            Panel(root, 20, 420, Blue);
            var nested = Place(root, "Nested", 20, 420, 400, 160).AddComponent<Canvas>();
            Label(nested.Transform, 0, 0, "国国国");
            nested.SortingOrder = -5;

            for (var i = 0; i < 3; i++)
            {
                loop.RunFrame();
            }
            loop.Platform.Renderer.RequestScreenshot(shot);
            loop.RunFrame();
        }
        var p = Picture.Load(shot);
        Assert.Equal(0, Ink(p, 20, 20));
        Assert.True(Ink(p, 440, 20) > 1500, $"a text after a panel drew {Ink(p, 440, 20)} ink pixels over it");
        Assert.Equal(0, Ink(p, 860, 20));
        Assert.Equal(0, Ink(p, 20, 220));
        Assert.True(Ink(p, 440, 220) > 1500, $"the raised canvas's text drew {Ink(p, 440, 220)} ink pixels over the other canvas's panel");
        Assert.Equal(0, Ink(p, 860, 220));
        Assert.Equal(0, Ink(p, 20, 420));
    }

    [Fact]
    public void A_text_drawn_before_another_brings_new_characters_in_the_same_frame_keeps_its_glyphs()
    {
        var dir = Directory.CreateTempSubdirectory("draworder-").FullName;
        var before = Path.Combine(dir, "before.png");
        var during = Path.Combine(dir, "during.png");
        using (var loop = InProcessWindow.Open("draw order", dir))
        {
            var root = NewCanvas("Canvas").Transform;
            Label(root, 20, 420, "国国国");
            var later = Label(root, 440, 420, "");
            for (var i = 0; i < 3; i++)
            {
                loop.RunFrame();
            }
            loop.Platform.Renderer.RequestScreenshot(before);
            loop.RunFrame();
            // Characters never drawn before, and a larger size: the font's glyphs are baked anew while the
            // frame is being drawn, after the first text was.
            later.Content = "龍鳳麒麟";
            later.FontSize = 96;
            loop.Platform.Renderer.RequestScreenshot(during);
            loop.RunFrame();
        }
        var (a, b) = (Picture.Load(before), Picture.Load(during));
        var kept = Bright(b, 20, 420);
        Assert.True(Bright(a, 20, 420) > 1500, $"the first text drew {Bright(a, 20, 420)} bright pixels");
        Assert.InRange(kept, Bright(a, 20, 420) * 0.8, Bright(a, 20, 420) * 1.2);
        Assert.True(a.ShareDifferent(b, 20, 420, 400, 160) < 0.05, $"the first text changed on {a.ShareDifferent(b, 20, 420, 400, 160):P1} of its box");
        Assert.True(Bright(b, 440, 420) > 1500, $"the new characters drew {Bright(b, 440, 420)} bright pixels");
    }

    /// <summary>Pixels of the 400x160 box at (x, y), its border left out, that are not the blue panel's.</summary>
    private static int Ink(Picture p, int x, int y) => p.Count(x + 2, y + 2, 396, 156, c => c.R + c.G > 60 || c.B < 200);

    /// <summary>Bright pixels of the 400x160 box at (x, y): white glyphs on the black screen.</summary>
    private static int Bright(Picture p, int x, int y) => p.Count(x, y, 400, 160, Picture.Brighter(128));
}
