using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Bussiness;

/// <summary>
/// The demo's UI building blocks for its scripts: rectangles placed by their top-left corner in the parent
/// (canvas units, y down, as a designer measures a 1280x720 layout) and colours as "#RRGGBB" or "#RRGGBBAA".
/// </summary>
[Description("The demo's C# UI helpers, bound for its scripts.")]
public static class DemoUi
{
    /// <summary>A full-screen object on the base canvas, above what is there.</summary>
    public static SceneObject Root(string name)
    {
        var canvas = SceneObject.Find("CanvasContainer/BaseCanvas") ?? throw new InvalidOperationException("the base canvas is missing");
        var go = SceneObject.CreateUI(name, canvas.Transform);
        ((RectTransform)go.Transform).Stretch();
        return go;
    }

    public static void Place(SceneObject go, float x, float y, float width, float height)
    {
        var rect = go.Transform as RectTransform ?? throw new ArgumentException($"'{go.Name}' is not a UI object");
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
    }

    public static Image Panel(Transform parent, string name, float x, float y, float width, float height, string color)
    {
        var go = SceneObject.CreateUI(name, parent);
        Place(go, x, y, width, height);
        var image = go.AddComponent<Image>();
        image.Color = Color(color);
        return image;
    }

    public static Text Label(Transform parent, string name, float x, float y, float width, float height, int fontSize, string color, TextAnchor alignment, string content)
    {
        var go = SceneObject.CreateUI(name, parent);
        Place(go, x, y, width, height);
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Color(color);
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    /// <summary>A button with its label centred on it; <paramref name="onClick"/> runs on each click.</summary>
    public static Button Button(Transform parent, string name, float x, float y, float width, float height, string color, string label, Action onClick)
    {
        var image = Panel(parent, name, x, y, width, height, color);
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = Label(image.Transform, "Label", 0, 0, width, height, (int)Math.Clamp(height * 0.45f, 14, 40), "#FFFFFF", TextAnchor.MiddleCenter, label);
        text.RaycastTarget = false;
        return button;
    }

    public static Text LabelOf(Button button) => button.Transform.Find("Label")?.SceneObject.GetComponent<Text>()
        ?? throw new ArgumentException($"'{button.SceneObject.Name}' has no label");

    public static void Tint(Graphic graphic, string color) => graphic.Color = Color(color);

    /// <summary>The centre of a UI object in screen pixels from the top left: where a click lands on it.</summary>
    public static float CenterX(SceneObject go) => Rect(go).Center.X;

    public static float CenterY(SceneObject go) => Rect(go).Center.Y;

    /// <summary>"#RRGGBB" or "#RRGGBBAA" as the engine's colour; anything else is an error naming the text.</summary>
    public static Vector4 Color(string hex)
    {
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if ((digits.Length != 6 && digits.Length != 8) || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            throw new ArgumentException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (digits.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }
        return new Vector4((value >> 24) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    private static Rect Rect(SceneObject go) => (go.Transform as RectTransform ?? throw new ArgumentException($"'{go.Name}' is not a UI object")).ScreenRect;
}
