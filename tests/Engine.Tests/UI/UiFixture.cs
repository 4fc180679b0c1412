using System.Numerics;
using Engine.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 1280x720 headless screen with a canvas and an event system, and helpers to place UI.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720, PlatformServices? platform = null)
    {
        Engine = new EngineFixture(platform: platform);
        Engine.Window.Width = width;
        Engine.Window.Height = height;
        CanvasObject = SceneObject.CreateUI("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Engine.Frames(1);
    }

    public EngineFixture Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public HeadlessInput Input => (HeadlessInput)Engine.Platform.Input;

    /// <summary>A rectangle with its bottom-left corner at (x, y) in canvas units from the canvas's bottom left.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = SceneObject.CreateUI(name, parent ?? CanvasObject.Transform);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>Moves the pointer (screen pixels, top left) and runs one frame.</summary>
    public void Pointer(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y), down);
        Engine.Frames(1);
    }

    public void Dispose() => Engine.Dispose();
}
