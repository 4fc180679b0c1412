/*
 * Adds an outline and a blur through RenderFeatures to a pipeline that has already drawn a frame,
 * then follows the outline in the device records while it is installed and after its removal. The
 * event tests need no engine: they parse JSON text into GPUAnimationEventData and check the lookup
 * by clip and frame, or the wording of the error.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

/// <summary>The render features a script installs into the running pipeline, and animation events read from a data asset.</summary>
[Collection(Collections.Runtime)]
public sealed class RenderFeaturesTests
{
    private const int OutlinedLayer = 9;

    [Fact]
    public void An_outline_and_a_blur_added_at_run_time_draw_and_come_out_again()
    {
        // Declared before the fixture, so it is disposed after it: using declarations unwind in
        // reverse order.
        using var runtime = new ShellRuntime();
        using var engine = new RenderFixture();
        RenderFixture.AddCamera("Main Camera");
        var marked = engine.AddFigure("marked", OutlinedLayer);
        engine.AddFigure("plain");
        engine.Frames(1);

        var outline = RenderFeatures.AddOutline(OutlinedLayer, 3f, new Vector4(1, 0.5f, 0, 1));
        var blur = RenderFeatures.AddBlur("Main Camera", 2f);
        Assert.Same(outline, WLOutlineFeature.Instance);
        Assert.Same(blur, WLBlurFeature.Instance);
        // Being installed and being active are separate: the blur is in the feature list at once
        // but starts switched off.
        Assert.False(blur.IsActive);
        Assert.Same(outline, RenderFeatures.Find(outline.Name));
        engine.Frames(1);
        var outlined = engine.Device.Frame.Where(r => r.Kind == "Draw" && r.Material == outline.settings.overrideMaterial).ToList();
        Assert.Same(marked.GetComponent<MeshRenderer>()!.Material, Assert.Single(outlined).Fallback);

        Assert.True(RenderFeatures.Remove(outline));
        Assert.Equal([blur], engine.Pipeline.Asset.RendererFeatures);
        // Remove reports whether the feature was in the list, so a second call returns false
        // instead of throwing.
        Assert.False(RenderFeatures.Remove(outline));
        engine.Frames(1);
        Assert.DoesNotContain(engine.Device.Frame, r => r.Kind == "Draw" && r.Material == outline.settings.overrideMaterial);
    }

    [Fact]
    public void Event_data_reads_from_json_with_the_clip_and_frame_of_each_event()
    {
        // The position in the array is the clip index, so the empty object must be kept: without
        // it "step" would move from clip 2 to clip 1. The text keys become integer frames.
        var data = GPUAnimationEventData.FromJson("""{"m_ClipEvents": [{"3": "swing", "12": "hit"}, {}, {"1": "step"}]}""");
        Assert.Equal(3, data.ClipEvents.Count);
        Assert.Equal("swing", data.ClipEvents[0][3]);
        Assert.Equal("hit", data.ClipEvents[0][12]);
        Assert.Empty(data.ClipEvents[1]);
        Assert.Equal("step", data.ClipEvents[2][1]);
    }

    /// <summary>
    /// Clips are counted from 0 in the messages, but frame 0 is refused, while frame 1 is accepted
    /// in the test above.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("""{"clips": []}""", "m_ClipEvents")]
    [InlineData("""{"m_ClipEvents": [[]]}""", "clip 0")]
    [InlineData("""{"m_ClipEvents": [{}, {"x": "hit"}]}""", "clip 1: frame \"x\"")]
    [InlineData("""{"m_ClipEvents": [{"0": "hit"}]}""", "frame \"0\"")]
    [InlineData("""{"m_ClipEvents": [{"4": 7}]}""", "clip 0, frame 4")]
    public void Malformed_event_data_fails_naming_what_is_wrong(string json, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => GPUAnimationEventData.FromAsset(new DataAsset("figure.events", json)));
        Assert.Contains("figure.events", e.Message, StringComparison.Ordinal);
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }
}
