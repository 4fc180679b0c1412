using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>One frame: the cameras (through the pipeline's seam), then the UI canvas, then present.</summary>
public sealed class RaylibRenderer : IRenderService
{
    private readonly UiRenderer ui;
    private readonly Queue<string> screenshots = new();

    public RaylibRenderer(RaylibFonts fonts) => ui = new UiRenderer(fonts, new RaylibTextures());

    /// <summary>Draws the cameras; set by the render pipeline.</summary>
    public ICameraRenderer? Cameras { get; set; }

    public void RequestScreenshot(string path) => screenshots.Enqueue(path);

    public bool SkipFrame(EngineLoop loop)
    {
        if (screenshots.Count > 0)
        {
            // A screenshot asked for this frame needs the frame drawn.
            RenderFrame(loop);
            return true;
        }
        // Presenting a frame is what takes the window's events; without one they are taken here.
        RL.PollInputEvents();
        // An undrawn frame is over in microseconds; a short nap keeps an unpaced loop from spinning a core.
        RL.WaitTime(0.001);
        return false;
    }

    public void RenderFrame(EngineLoop loop)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        try
        {
            Cameras?.RenderCameras(loop, RL.GetScreenWidth(), RL.GetScreenHeight());
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "camera rendering");
        }
        ui.Draw();
        while (screenshots.TryDequeue(out var path))
        {
            Save(path);
        }
        RL.EndDrawing();
    }

    private static void Save(string path)
    {
        // Draws are batched until the frame is presented; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
            if (RL.ExportImage(image, path))
            {
                EngineLog.Info($"screenshot saved to '{path}'");
            }
            else
            {
                EngineLog.Error($"screenshot '{path}' could not be written");
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
