using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>One frame: the cameras (through the pipeline's seam), then the UI canvas, then present.</summary>
public sealed class RaylibRenderer : IRenderService
{
    private readonly UiRenderer ui;
    private readonly Queue<string> screenshots = new();
    private bool drawing;

    public RaylibRenderer(RaylibFonts fonts) => ui = new UiRenderer(fonts, new RaylibTextures());

    /// <summary>Draws the cameras; set by the render pipeline.</summary>
    public ICameraRenderer? Cameras { get; set; }

    public RenderPipeline? Pipeline => Cameras?.Pipeline;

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
        // An undrawn frame is over in microseconds; a short nap keeps an unpaced loop from spinning a core
        // while it waits on work elsewhere, and is short enough not to hold up one that moves a step a frame.
        RL.WaitTime(0.00025);
        return false;
    }

    public int DrawCalls => ui.DrawCalls + ((Cameras as RaylibCameraRenderer)?.Device.DrawCalls ?? 0);

    public void DrawPaused(EngineLoop loop, string message)
    {
        if (drawing)
        {
            // Stopped inside this frame's drawing (a script called from it): only the window's events are taken.
            RL.PollInputEvents();
            return;
        }
        Draw(loop, () =>
        {
            var width = RL.GetScreenWidth();
            RL.DrawRectangle(0, 0, width, 34, new Color(20, 20, 20, 220));
            RL.DrawText(message, 12, 8, 20, Color.Yellow);
        });
    }

    public void RenderFrame(EngineLoop loop) => Draw(loop, null);

    private void Draw(EngineLoop loop, Action? over)
    {
        drawing = true;
        try
        {
            DrawScene(loop, over);
        }
        finally
        {
            drawing = false;
        }
    }

    private void DrawScene(EngineLoop loop, Action? over)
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
        over?.Invoke();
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
