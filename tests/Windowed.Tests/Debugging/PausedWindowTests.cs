/*
 * Stops a Lua function at a breakpoint while a real window is open, then checks the saved picture
 * for both banner and scene. The debugger's stop handler does the drawing, so the pixels can be
 * judged once the window is closed.
 */
using System.Numerics;
using Engine;
using Engine.Lua;
using Engine.Lua.Debugging;
using Engine.UI;
using Game.Logic;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests.Debugging;

/// <summary>In a real window: while a script is stopped in the debugger the scene is drawn again, under the paused banner.</summary>
[Collection(Collections.Runtime)]
public sealed class PausedWindowTests
{
    [Fact]
    public void A_stopped_script_leaves_the_scene_drawn_with_the_paused_banner_over_it()
    {
        var dir = Directory.CreateTempSubdirectory("paused-").FullName;
        var shot = Path.Combine(dir, "paused.png");
        var stops = 0;
        using (var loop = InProcessWindow.Open("paused", dir))
        {
            var canvas = SceneObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var backdrop = SceneObject.CreateUI("Backdrop", canvas.Transform);
            ((RectTransform)backdrop.Transform).Stretch();
            backdrop.AddComponent<Image>().Color = new Vector4(0.1f, 0.3f, 0.9f, 1);
            // The only ordinary frame: none follows the screenshot request, so the picture depends
            // on the handler's DrawPaused.
            loop.RunFrame();
            using var lua = new LuaState();
            lua.DoString("function f()\n  local x = 1\n  return x\nend", "@game/p.lua");
            using var debugger = new LuaDebugger(lua);
            debugger.Stopped = (_, _) =>
            {
                stops++;
                loop.Platform.Renderer.RequestScreenshot(shot);
                loop.Platform.Renderer.DrawPaused(loop, LuaDebugHost.PausedMessage);
            };
            debugger.SetBreakpoints("@game/p.lua", [new LuaBreakpoint(2)]);

            lua.GetFunction("f")!.Invoke();
        }
        Assert.Equal(1, stops);
        var picture = new Picture(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
        // Yellow needs low blue, which the backdrop's 0.9 (about 230) fails.
        var banner = picture.Where(c => c.R > 180 && c.G > 180 && c.B < 90).Count(p => p.Y < 34);
        Assert.True(banner > 200, $"the banner drew {banner} yellow pixels");
        // Far below the banner rows, the backdrop should read about (26, 77, 230).
        var scene = picture[640, 400];
        Assert.True(scene.B > 180 && scene.R < 60, $"the scene under the banner is not drawn: {scene}");
    }
}
