using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Game.Logic;

/// <summary>
/// Errors the game's scripts raise in the shell's calls into them (the entry's start, the per-frame beats):
/// each is logged with its traceback, an error seen before only counted (a broken update would otherwise
/// log every frame), and in a developer build the first one is shown on screen once, over the game, until
/// clicked away. The frame loop always goes on.
/// </summary>
public sealed class ScriptErrorOverlay : Behaviour
{
    public const string ObjectName = "ScriptError";
    private const int ShownLines = 8;
    private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);
    private bool shown;

    /// <summary>Whether the first error goes on screen (the developer build's base settings say so).</summary>
    public bool ShowOnScreen { get; set; }

    /// <summary>How many times each distinct error was raised.</summary>
    public IReadOnlyDictionary<string, int> Seen => seen;

    public void Report(string where, LuaException e)
    {
        var text = $"{where}: {e.Message}";
        if (seen.TryGetValue(text, out var count))
        {
            seen[text] = count + 1;
            return;
        }
        seen[text] = 1;
        EngineLog.Error(text);
        if (ShowOnScreen && !shown)
        {
            shown = true;
            Show(text);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (text, count) in seen.Where(s => s.Value > 1))
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "script error raised {0} times: {1}", count, text.Split('\n')[0]));
        }
    }

    private static void Show(string text)
    {
        if (SceneObject.Find("CanvasContainer/BaseCanvas") is not { } canvas)
        {
            return;
        }
        var panel = SceneObject.CreateUI(ObjectName, canvas.Transform);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.62f);
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        panel.AddComponent<Image>().Color = new System.Numerics.Vector4(0.45f, 0.05f, 0.05f, 0.92f);
        panel.AddComponent<Button>().OnClick.AddListener(() => SceneObject.Destroy(panel));
        var label = SceneObject.CreateUI("Text", panel.Transform);
        ((RectTransform)label.Transform).Stretch();
        var content = label.AddComponent<Text>();
        content.RichText = false;
        content.FontSize = 18;
        content.Alignment = TextAnchor.UpperLeft;
        content.Content = string.Join('\n', text.Split('\n').Take(ShownLines));
    }
}
