using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Game.Logic;

/// <summary>
/// Errors the game's scripts raise in the shell's calls into them (the entry's start, the per-frame beats, a
/// live reload): each is logged with its traceback, an error seen before only counted (a broken update would
/// otherwise log every frame). In a developer build or a development run the latest error is shown on screen
/// over the game, with its traceback and how often it was raised, until F2 (or a click) puts it away; a
/// release build only logs. The frame loop always goes on.
/// </summary>
public sealed class ScriptErrorOverlay : Behaviour
{
    public const string ObjectName = "ScriptError";
    public const KeyCode DismissKey = KeyCode.F2;
    private const int ShownLines = 14;
    private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);
    private SceneObject? panel;
    private Text? label;
    private string? showing;
    private string? dismissed;

    /// <summary>Whether errors go on screen (a developer build's base settings or a development run say so).</summary>
    public bool ShowOnScreen { get; set; }

    /// <summary>How many times each distinct error was raised.</summary>
    public IReadOnlyDictionary<string, int> Seen => seen;

    /// <summary>The text on screen now, or null when nothing is shown.</summary>
    public string? Shown => panel is null ? null : label?.Content;

    /// <summary>The overlay of the running game, when the game has started.</summary>
    public static ScriptErrorOverlay? Find() => SceneObject.Find("MainCamera")?.GetComponent<ScriptErrorOverlay>();

    public void Report(string where, LuaException e) => Report(where, e.Message);

    /// <param name="logged">The caller has logged the error in its own words already.</param>
    public void Report(string where, string message, bool logged = false)
    {
        var text = $"{where}: {message}";
        seen[text] = seen.GetValueOrDefault(text) + 1;
        if (seen[text] == 1 && !logged)
        {
            EngineLog.Error(text);
        }
        if (!ShowOnScreen || text == dismissed)
        {
            return;
        }
        showing = text;
        Show(text, seen[text]);
    }

    /// <summary>Puts the shown error away when it came from <paramref name="where"/> (a reload that now worked mends it).</summary>
    public void DismissFrom(string where)
    {
        if (showing is not null && showing.StartsWith(where + ": ", StringComparison.Ordinal))
        {
            Dismiss();
        }
    }

    /// <summary>Puts the shown error away; it comes back only when another error is raised.</summary>
    public void Dismiss()
    {
        dismissed = showing;
        showing = null;
        if (panel is not null)
        {
            SceneObject.Destroy(panel);
        }
        panel = null;
        label = null;
    }

    protected override void Update()
    {
        if (panel is not null && Input.GetKeyDown(DismissKey))
        {
            Dismiss();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (text, count) in seen.Where(s => s.Value > 1))
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "script error raised {0} times: {1}", count, text.Split('\n')[0]));
        }
    }

    private void Show(string text, int count)
    {
        if (label is null && !Create())
        {
            return;
        }
        var times = count > 1 ? string.Format(CultureInfo.InvariantCulture, "  (raised {0} times)", count) : "";
        var lines = text.Replace("\t", "    ", StringComparison.Ordinal).Split('\n').Take(ShownLines);
        label!.Content = string.Join('\n', lines.Select((l, i) => i == 0 ? l + times : l)) + "\n[F2: dismiss]";
    }

    private bool Create()
    {
        if (SceneObject.Find("CanvasContainer/BaseCanvas") is not { } canvas)
        {
            return false;
        }
        panel = SceneObject.CreateUI(ObjectName, canvas.Transform);
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.5f);
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        panel.AddComponent<Image>().Color = new System.Numerics.Vector4(0.45f, 0.05f, 0.05f, 0.92f);
        panel.AddComponent<Button>().OnClick.AddListener(Dismiss);
        var text = SceneObject.CreateUI("Text", panel.Transform);
        var inset = (RectTransform)text.Transform;
        inset.Stretch();
        inset.SizeDelta = new System.Numerics.Vector2(-24, -24);
        label = text.AddComponent<Text>();
        label.RichText = false;
        label.FontSize = 16;
        label.Alignment = TextAnchor.UpperLeft;
        return true;
    }
}
