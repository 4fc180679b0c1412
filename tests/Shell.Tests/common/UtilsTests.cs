/*
 * Covers the general helpers in Utils: platform names, screen scaling, hashing and byte order,
 * layers, clock values, pointer hits, cloning, font lookup and render scale. Tests that depend on
 * engine state build a ShellFixture with the platform, window or clock they need and dispose it at
 * the end. The text, byte and font tests run without an engine. ToleranceComparer supports the
 * scaling test, where float results are compared approximately.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Logic;

namespace Shell.Tests.common;

[Collection(Collections.Runtime)]
public sealed class UtilsTests
{
    /// <summary>
    /// Linux and macOS share the name "mac", and only Android and iPhone count as mobile.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "android", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "ios", true)]
    [InlineData(RuntimePlatform.WindowsPlayer, "pc", false)]
    [InlineData(RuntimePlatform.WebGLPlayer, "web", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "mac", false)]
    [InlineData(RuntimePlatform.OSXPlayer, "mac", false)]
    public void Platform_names_follow_the_emulated_platform(RuntimePlatform platform, string name, bool mobile)
    {
        using var engine = ShellFixture.Create().Options(new EngineOptions { Platform = platform }).Build();
        Assert.Equal(name, Utils.GetPlatform());
        Assert.Equal(mobile, Utils.IsMobile());
        Assert.Equal(platform == RuntimePlatform.Android, Utils.IsAndroid());
        Assert.Equal(platform == RuntimePlatform.WebGLPlayer, Utils.IsWeb());
        Assert.Equal(platform == RuntimePlatform.WindowsPlayer, Utils.IsWindows());
    }

    /// <summary>
    /// The factor compares the screen with 9:16. A 1080x2400 screen gives 2400/1920 = 1.25, and a
    /// 1920x1080 one gives (16/9) squared, about 3.16. The scale argument multiplies the result, so
    /// 2 turns 1.25 into 2.5.
    /// </summary>
    [Theory]
    [InlineData("portrait 9:16", 1080, 1920, 1f, 1f)]
    [InlineData("tall 1080x2400", 1080, 2400, 1f, 1.25f)]
    [InlineData("tall with scale", 1080, 2400, 2f, 2.5f)]
    [InlineData("landscape 16:9", 1920, 1080, 1f, 3.1604938f)]
    public void AdapterScreen_scales_to_the_aspect_ratio(string name, int width, int height, float scale, float expected)
    {
        using var engine = ShellFixture.Create().Build();
        engine.Window.Width = width;
        engine.Window.Height = height;
        var o = new SceneObject(name);
        Utils.AdapterScreen(o.Transform, scale);
        Assert.Equal(new Vector3(expected), o.Transform.LocalScale, new ToleranceComparer(1e-4f));
    }

    [Fact]
    public void Md5_bytes_and_spaces()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.GetMd5("abc"));
        // Non-ASCII input pins the text encoding used before hashing, which "abc" alone would
        // hardly reveal.
        Assert.Equal("a7bac2239fcdcb3a067903d8077c4a07", Utils.GetMd5("中文"));
        Assert.Equal((ushort)0x3412, Utils.ReverseBytes((ushort)0x1234));
        Assert.Equal(0x78563412u, Utils.ReverseBytes(0x12345678u));
        Assert.Equal(0x0807060504030201ul, Utils.ReverseBytes(0x0102030405060708ul));
        // The trailing space is replaced as well, so the result keeps the length of the input.
        Assert.Equal("a\u00A0b\u00A0", Utils.ReplaceBreakSpaceToNoBeakSpace("a b "));
        const string noSpace = "ab";
        // Text without a space must come back as the same instance, not as an equal copy.
        Assert.Same(noSpace, Utils.ReplaceBreakSpaceToNoBeakSpace(noSpace));
    }

    [Fact]
    public void Layers_change_on_the_whole_subtree_and_an_unknown_layer_is_an_error()
    {
        using var engine = ShellFixture.Create().Build();
        var root = new SceneObject("R");
        // The leaf sits two levels below the root, so a helper that changed only direct children
        // would fail.
        var leaf = new SceneObject("L", new SceneObject("M", root.Transform).Transform);
        Utils.ChangeLayersRecursively(root.Transform, "UI");
        Assert.Equal(Layers.UI, leaf.Layer);
        Assert.Throws<ArgumentException>(() => Utils.ChangeLayersRecursively(root.Transform, "NoSuchLayer"));
    }

    [Fact]
    public void Time_helpers_read_the_engine_clock()
    {
        // Two frames of 1.5 s move the clock 3 s past this start, which gives the 3 and 3000 added
        // below. The fixed start keeps the result independent of the machine's clock.
        var start = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        using var engine = ShellFixture.Create().Step(1.5).Options(new EngineOptions { StartUtc = start }).Build();
        engine.Frames(2);
        Assert.Equal(start.ToUnixTimeSeconds() + 3, Utils.GetTimeInSecond());
        Assert.Equal(start.ToUnixTimeMilliseconds() + 3000, Utils.GetTimeInMillisecond());
        Assert.Equal((start.ToUnixTimeMilliseconds() + 3000) * 1000, Utils.GetTimeInMicrosecond());
        Assert.True(Guid.TryParse(Utils.GetGUID(), out _));
    }

    [Fact]
    public void Pointer_over_UI_counts_only_raycast_targets_on_the_UI_layer()
    {
        using var engine = ShellFixture.Create().Build();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var box = SceneObject.CreateUI("Box", canvas.Transform);
        var rt = (RectTransform)box.Transform;
        // With anchors and pivot at zero the box spans 100 units from its parent's origin corner,
        // so x 50 falls inside it and x 150 outside.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        box.AddComponent<Image>();
        engine.Frames(1);
        Assert.False(Utils.IsPointerOverSceneObject(50, 670));
        // Only the layer changes between the two checks, and no frame runs in between, so the hit
        // test must read the layer at call time.
        box.Layer = Layers.UI;
        Assert.True(Utils.IsPointerOverSceneObject(50, 670));
        Assert.False(Utils.IsPointerOverSceneObject(150, 670));
    }

    [Fact]
    public void Instantiate_copies_the_tree_renames_it_and_points_references_at_the_copies()
    {
        using var engine = ShellFixture.Create().Build();
        var canvas = SceneObject.CreateUI("Canvas");
        var source = SceneObject.CreateUI("Slider", canvas.Transform);
        var handle = SceneObject.CreateUI("Handle", source.Transform);
        var slider = source.AddComponent<Slider>();
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.Value = 0.3f;
        // The source is made inactive so the test can show that the copy is activated regardless.
        source.SetActive(false);
        var copy = Utils.Instantiate("Copy", source, canvas.Transform, false);
        Assert.Equal("Copy", copy.Name);
        Assert.True(copy.ActiveSelf);
        var copied = copy.GetComponent<Slider>()!;
        Assert.Equal(0.3f, copied.Value);
        // The reference must follow the clone to its own Handle child; otherwise moving the copy's
        // slider would drag the source's handle.
        Assert.Same(copy.Transform.Find("Handle"), copied.HandleRect);
        Assert.Same(slider.HandleRect, handle.Transform);
    }

    /// <summary>
    /// Each font has only one of the two scripts, so a match borrowed from a fallback font would
    /// show up as a wrong true. Empty text is false for both.
    /// </summary>
    [Theory]
    [InlineData("A", false, true)]
    [InlineData("中文", true, false)]
    [InlineData("", false, false)]
    public void HasCharacter_reads_the_font_files_character_map(string text, bool inCjk, bool inLatin)
    {
        // Both font files must exist at these Linux paths for the test to run.
        var cjk = new Font("cjk", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var latin = new Font("latin", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        Assert.Equal(inCjk, Utils.HasCharacter(cjk, text));
        Assert.Equal(inLatin, Utils.HasCharacter(latin, text));
    }

    /// <summary>
    /// Switching off ignores the scale passed in: 0.5 goes in and 1 comes out.
    /// </summary>
    [Theory]
    [InlineData("on at 0.75", true, 0.75f, 0.75f)]
    [InlineData("off resets the scale", false, 0.5f, 1f)]
    public void SetScaleMode_sets_the_pipeline_switch_and_scale(string name, bool open, float scale, float expected)
    {
        using var engine = ShellFixture.Create().Build();
        Utils.SetScaleMode(open, scale);
        Assert.True(RenderScaling.ScaleMode == open && RenderScaling.RenderScale == expected, name);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal may differ slightly in value, so a hash of their components
        /// could separate them. A constant keeps hash and equality consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
