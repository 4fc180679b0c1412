/*
 * Pins down when sources start, loop, end and stop their clips, and at what volume. The
 * constructor packs two generated sine waves into a bundle in memory and loads them back as clips.
 * A test then makes a source, steps the engine by whole frames and compares the silent device's
 * records with the expected ones. Frame n falls at n/64 of a second, so the expected frames can be
 * worked out from the clip lengths.
 */
namespace Engine.Tests.Audio;

/// <summary>Sources playing clips from a bundle through the real loop; the silent device records what played when.</summary>
[Collection(Collections.Runtime)]
public sealed class AudioSourceTests : IDisposable
{
    // 64 frames a second and a half-second clip: every time below is exact in binary.
    private const double Step = 1.0 / 64;
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is already up when the
    /// bundle is loaded.
    /// </summary>
    private readonly EngineFixture engine = new(step: Step);
    private readonly AudioClip clip;
    private readonly AudioClip blip;

    public AudioSourceTests()
    {
        var writer = new AssetBundleWriter();
        // 4000 samples at 8000 a second last 0.5 s, which is 32 frames; the blip's 1000 samples
        // last 8 frames.
        writer.Add("sounds/loop.wav", AssetType.AudioClip, Wav.Sine(8000, 1, 4000, 200));
        writer.Add("sounds/blip.wav", AssetType.AudioClip, Wav.Sine(8000, 1, 1000, 800));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "sounds");
        clip = bundle.LoadAsset<AudioClip>("sounds/loop.wav")!;
        blip = bundle.LoadAsset<AudioClip>("sounds/blip.wav")!;
    }

    private SilentAudio Device => (SilentAudio)engine.Platform.Audio;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Multiplying the time by 64 prints it as a whole number of frames' worth, such as "10/64".
    /// </summary>
    private static string Line(AudioRecord r) => $"{r.Kind} {r.Clip} {r.Source} frame {r.Frame} at {r.Time * 64}/64 vol {r.Volume}";

    [Fact]
    public void A_clip_plays_to_its_end_on_the_engine_clock()
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        engine.Frames(10);
        source.Play();
        Assert.True(source.IsPlaying);
        // Started at frame 10, the clip ends at 10 + 32 = 42: after 31 frames it still plays, and
        // one more ends it.
        engine.Frames(31);
        Assert.True(source.IsPlaying);
        engine.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(["Play sounds/loop.wav Speaker frame 10 at 10/64 vol 1", "End sounds/loop.wav Speaker frame 42 at 42/64 vol 1"], Device.Records.Select(Line));
    }

    [Fact]
    public void A_looping_clip_goes_round_until_stopped_and_volumes_multiply_with_the_listener()
    {
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.8f;
        AudioListener.Volume = 0.5f;
        engine.Frames(8);
        source.Play();
        // Laps of 32 frames from frame 8 come round at 40 and 72, and the stop at 88 falls inside
        // the third. The recorded volume is 0.8 × 0.5 = 0.4.
        engine.Frames(80);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(
        [
            "Play sounds/loop.wav Music frame 8 at 8/64 vol 0.4",
            "Loop sounds/loop.wav Music frame 40 at 40/64 vol 0.4",
            "Loop sounds/loop.wav Music frame 72 at 72/64 vol 0.4",
            "Stop sounds/loop.wav Music frame 88 at 88/64 vol 0.4",
        ], Device.Records.Select(Line));
    }

    [Fact]
    public void Turning_the_loop_off_lets_the_lap_finish_and_playing_again_restarts_the_clip()
    {
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        engine.Frames(1);
        source.Play();
        engine.Frames(40);
        // This is frame 41, inside the lap that began at 33, so the clip ends at 65 and not at
        // once.
        source.Loop = false;
        engine.Frames(30);
        Assert.False(source.IsPlaying);
        source.Play();
        engine.Frames(1);
        // Playing a source that is still playing records a Stop and then a Play in the same frame.
        source.Play();
        Assert.Equal(
            ["Play frame 1", "Loop frame 33", "End frame 65", "Play frame 71", "Stop frame 72", "Play frame 72"],
            Device.Records.Select(r => $"{r.Kind} frame {r.Frame}"));
    }

    [Fact]
    public void One_shots_overlap_and_stop_or_a_hidden_source_silences_them_all()
    {
        var go = new SceneObject("Buttons");
        var source = go.AddComponent<AudioSource>();
        engine.Frames(1);
        source.PlayOneShot(blip);
        // Two frames are less than the blip's eight, so the first one-shot still sounds when the
        // second starts.
        engine.Frames(2);
        source.PlayOneShot(blip, 0.5f);
        Assert.Equal(2, Device.Playing);
        source.Stop();
        Assert.Equal(0, Device.Playing);

        source.Clip = clip;
        source.Play();
        source.PlayOneShot(blip);
        // Hiding the object stops both the clip and the one-shot. The Play that follows on the
        // hidden source leaves no record, so the list ends with the two stops.
        go.SetActive(false);
        Assert.Equal(0, Device.Playing);
        source.Play();
        Assert.Equal(0, Device.Playing);
        Assert.Equal(["Play", "Play", "Stop", "Stop", "Play", "Play", "Stop", "Stop"], Device.Records.Select(r => r.Kind.ToString()));
        Assert.Equal(0.5f, Device.Records[1].Volume);
    }

    [Fact]
    public void A_clip_whose_bundle_was_unloaded_does_not_play()
    {
        var writer = new AssetBundleWriter();
        writer.Add("gone.wav", AssetType.AudioClip, Wav.Sine(8000, 1, 100, 200));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "gone");
        var gone = bundle.LoadAsset<AudioClip>("gone.wav")!;
        bundle.Unload(true);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = gone;
        source.Play();
        // The clip is still referenced although its bundle is gone; both ways of playing must then
        // do nothing, without throwing.
        source.PlayOneShot(gone);
        Assert.Empty(Device.Records);
    }
}
