/*
 * Opens a window with scripted input, clicks a text box to focus it, types a mixed Chinese and
 * Latin string, and compares a screenshot taken before the typing with one taken after. The
 * script's frame numbers and the frames run by the test must stay in step, or a screenshot catches
 * the wrong state. The field's content proves the input arrived, and the dark pixel counts prove
 * it was drawn.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.Raylib;
using Engine.UI;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests.UI;

/// <summary>In a real window: Chinese text typed into a text box, through scripted input, is drawn as glyphs in the box.</summary>
[Collection(Collections.Runtime)]
public sealed class InputFieldDrawTests
{
    [Fact]
    public void Typed_Chinese_text_draws_in_the_focused_box()
    {
        var dir = Directory.CreateTempSubdirectory("inputfield-").FullName;
        var script = InputScript.Parse("""
            @2 click 300 590
            @5 text 你好，世界 ok
            """);
        var empty = Path.Combine(dir, "empty.png");
        var typed = Path.Combine(dir, "typed.png");
        InputField field;
        using (var loop = InProcessWindow.Open("text box", dir, window => window with { Input = new ScriptedInput(script, window.Input) }))
        {
            var canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var o = SceneObject.CreateUI("Chat", canvas.Transform);
            var rt = (RectTransform)o.Transform;
            // Zero anchors and pivot measure from the bottom left, so the box spans y 100..160
            // upwards, which is screen rows 560..620 of 720; the scripted click at (300, 590) hits
            // its middle row.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(100, 100);
            rt.SizeDelta = new Vector2(600, 60);
            field = o.AddComponent<InputField>();
            field.FontSize = 32;
            for (var i = 0; i < 3; i++)
            {
                loop.RunFrame();
            }
            loop.Platform.Renderer.RequestScreenshot(empty);
            loop.RunFrame();
            loop.RunFrame();
            loop.Platform.Renderer.RequestScreenshot(typed);
            loop.RunFrame();
        }
        Assert.Equal("你好，世界 ok", field.Content);
        var before = Ink(empty);
        var after = Ink(typed);
        Assert.True(after > 600, $"the typed text drew {after} dark pixels in the box");
        // Math.Max keeps the bound meaningful when the empty box has no dark pixels: with 0
        // before, more than 5 are still needed.
        Assert.True(after > 5 * Math.Max(before, 1), $"typed {after} dark pixels against {before} with only the caret");
    }

    /// <summary>Dark pixels inside the field's box: its typed text.</summary>
    private static int Ink(string png) => Picture.Load(png).Count(102, 562, 596, 56, Picture.Darker(110));
}
