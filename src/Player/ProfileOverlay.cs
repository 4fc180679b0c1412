/*
 * Measures the real time between updates and draws it as a bar graph with a few lines of figures.
 * Install creates a canvas object that carries this component, and Awake builds the hidden panel
 * beneath it. Update handles the key, stores one sample per frame in a ring buffer even while
 * hidden, and calls Draw only while the panel shows. Because the component sits on the root and
 * not on the panel, hiding the panel does not stop the sampling.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Player;

/// <summary>
/// The development run's profile overlay, over the game in its own canvas: the last frames' times as a graph
/// (a bar per frame, the target frame time as the middle line), draw calls, the Lua state's memory and the
/// .NET heap. <see cref="ToggleKey"/> shows and hides it.
/// </summary>
public sealed class ProfileOverlay : Behaviour
{
    public const string ObjectName = "ProfileOverlay";
    public const KeyCode ToggleKey = KeyCode.F3;
    public const int Bars = 120;
    private const float GraphWidth = 360;
    private const float GraphHeight = 70;
    /// <summary>
    /// Seconds between rebuilds of the text, so that the figures stay readable.
    /// </summary>
    private const double TextPeriod = 0.25;

    /// <summary>
    /// Ring buffer in milliseconds; next is the slot to write, which is also the oldest once the
    /// ring is full. 0 marks a slot without a sample.
    /// </summary>
    private readonly double[] frameMs = new double[Bars];
    /// <summary>
    /// Indexed by position from left to right, not by ring slot; Draw maps one to the other.
    /// </summary>
    private readonly RectTransform[] bars = new RectTransform[Bars];
    private readonly Image[] barImages = new Image[Bars];
    private SceneObject? panel;
    private Text? label;
    /// <summary>
    /// Timestamp of the previous update; 0 means there is none yet.
    /// </summary>
    private long lastStamp;
    private int next;
    private double nextText;

    public bool Shown => panel is { ActiveSelf: true };

    private Func<long?>? luaMemory;

    /// <summary>Puts the overlay (hidden) into the scene; it stays across scene loads.</summary>
    /// <param name="luaMemory">The Lua state's bytes, or null while there is no state.</param>
    public static ProfileOverlay Install(Func<long?>? luaMemory)
    {
        var root = SceneObject.CreateUI(ObjectName);
        root.Layer = Layers.UI;
        root.AddComponent<Canvas>().SortingOrder = 30000;
        root.MarkSurviveSceneLoad();
        var overlay = root.AddComponent<ProfileOverlay>();
        // Set only after AddComponent returns, so Awake must not rely on it.
        overlay.luaMemory = luaMemory;
        return overlay;
    }

    protected override void Awake()
    {
        panel = SceneObject.CreateUI("Panel", SceneObject.Transform);
        panel.Layer = Layers.UI;
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-12, -12);
        rect.SizeDelta = new Vector2(GraphWidth + 20, GraphHeight + 130);
        panel.AddComponent<Image>().Color = new Vector4(0.05f, 0.07f, 0.1f, 0.85f);

        var text = SceneObject.CreateUI("Text", panel.Transform);
        text.Layer = Layers.UI;
        var textRect = (RectTransform)text.Transform;
        textRect.AnchorMin = new Vector2(0, 1);
        textRect.AnchorMax = new Vector2(1, 1);
        textRect.Pivot = new Vector2(0, 1);
        textRect.AnchoredPosition = new Vector2(10, -8);
        // The anchors stretch across the panel, so the width is relative: 380 - 20 = 360, the
        // graph's width.
        textRect.SizeDelta = new Vector2(-20, 116);
        label = text.AddComponent<Text>();
        label.RichText = false;
        label.FontSize = 18;
        label.Alignment = TextAnchor.UpperLeft;
        label.Color = Vector4.One;

        var target = SceneObject.CreateUI("Target", panel.Transform);
        target.Layer = Layers.UI;
        // Half the graph's height stands for the target time, because Draw scales the full height
        // to twice the target.
        Place((RectTransform)target.Transform, 10, 10 + (GraphHeight / 2), GraphWidth, 1);
        target.AddComponent<Image>().Color = new Vector4(1, 1, 1, 0.35f);
        for (var i = 0; i < Bars; i++)
        {
            var bar = SceneObject.CreateUI("Bar", panel.Transform);
            bar.Layer = Layers.UI;
            bars[i] = (RectTransform)bar.Transform;
            barImages[i] = bar.AddComponent<Image>();
            // Each bar gets 360 / 120 = 3 units: 2 drawn and 1 of gap.
            Place(bars[i], 10 + (i * GraphWidth / Bars), 10, (GraphWidth / Bars) - 1, 0);
        }
        panel.SetActive(false);
    }

    /// <summary>
    /// Positions a rectangle from its parent's lower left corner, so bars grow upwards when only
    /// their height changes.
    /// </summary>
    private static void Place(RectTransform rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey) && panel is not null)
        {
            panel.SetActive(!panel.ActiveSelf);
        }
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            return;
        }
        var now = loop.RealTime.GetTimestamp();
        // The first update has nothing to measure from and only records its timestamp.
        if (lastStamp != 0)
        {
            frameMs[next] = loop.RealTime.GetElapsedTime(lastStamp, now).TotalMilliseconds;
            next = (next + 1) % Bars;
        }
        lastStamp = now;
        if (Shown)
        {
            Draw(loop);
        }
    }

    private void Draw(EngineLoop loop)
    {
        // A target rate of zero or less counts as 60, which gives about 16.7 ms.
        var targetMs = 1000.0 / Math.Max(1, Screen.TargetFrameRate > 0 ? Screen.TargetFrameRate : 60);
        for (var i = 0; i < Bars; i++)
        {
            // Starts at the oldest slot, so time runs left to right: with next at 5, bar 0 reads
            // slot 5 and bar 119 reads slot 4, the newest.
            var ms = frameMs[(next + i) % Bars];
            // At 60 fps a 16.7 ms frame is 35 high and one of 33.3 ms reaches 70, where longer
            // frames are cut off.
            var height = (float)Math.Min(GraphHeight, ms / (2 * targetMs) * GraphHeight);
            bars[i].SizeDelta = new Vector2(bars[i].SizeDelta.X, Math.Max(1, height));
            // Empty slots are transparent. At 60 fps green runs to about 18.3 ms, yellow to 33.3
            // ms, and red lies beyond.
            barImages[i].Color = ms <= 0 ? Vector4.Zero : ms <= targetMs * 1.1 ? new Vector4(0.3f, 0.85f, 0.4f, 1) : ms <= targetMs * 2 ? new Vector4(0.95f, 0.8f, 0.2f, 1) : new Vector4(0.95f, 0.3f, 0.25f, 1);
        }
        if (label is null || Time.UnscaledTimeAsDouble < nextText)
        {
            return;
        }
        nextText = Time.UnscaledTimeAsDouble + TextPeriod;
        // Leaves out empty slots, which would pull the mean down until the ring has filled.
        var recent = frameMs.Where(m => m > 0).ToArray();
        var mean = recent.Length > 0 ? recent.Average() : 0;
        var worst = recent.Length > 0 ? recent.Max() : 0;
        var lua = luaMemory?.Invoke() is { } bytes ? (bytes / 1048576.0).ToString("F2", CultureInfo.InvariantCulture) + " MiB" : "-";
        // The rate comes from the mean time, so 20 ms reads as 50 fps. Passing false to
        // GetTotalMemory avoids forcing a collection just to show the figure.
        label.Content = string.Format(CultureInfo.InvariantCulture,
            "frame {0:F1} ms (worst {1:F1}), {2:F0} fps\ndraw calls {3}\nLua memory {4}\n.NET heap {5:F1} MiB (GC {6}/{7}/{8})",
            mean, worst, mean > 0 ? 1000 / mean : 0, loop.Platform.Renderer.DrawCalls, lua, GC.GetTotalMemory(false) / 1048576.0,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
    }
}
