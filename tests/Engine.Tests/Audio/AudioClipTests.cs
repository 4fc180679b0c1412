/*
 * Checks that WAV and Ogg Vorbis bytes decode to the sound they hold, and that broken ones are
 * refused with a reason. Input comes from the Wav and Ogg helpers as a sine of known pitch and
 * half of full scale. AudioClip.Decode turns it into interleaved float samples, and Measure reads
 * pitch and peak back, so the tests compare what would be heard and not exact sample values. The
 * last test takes the same decoder through an asset bundle and its unloading.
 */
namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>Frequency measured from upward zero crossings, and the signal's peak.</summary>
    private static (double Hz, float Peak) Measure(AudioClip clip, int channel = 0)
    {
        var data = clip.Data;
        var crossings = 0;
        var peak = 0f;
        for (var i = 1; i < clip.Samples; i++)
        {
            // Samples are interleaved: frame i of a channel sits at i * Channels + channel, so in
            // stereo the right channel of frame 3 is at index 7.
            var a = data[((i - 1) * clip.Channels) + channel];
            var b = data[(i * clip.Channels) + channel];
            // One upward crossing is counted per period. A 441 Hz tone at 22050 Hz has 50 samples
            // per period, so half a second (11025 samples) holds crossings at 50, 100 and so on to
            // 11000. That is 220 crossings, or 440 Hz, which is why callers allow a few hertz of
            // error.
            if (a < 0 && b >= 0)
            {
                crossings++;
            }
            peak = Math.Max(peak, Math.Abs(b));
        }
        return (crossings / clip.Length, peak);
    }

    [Theory]
    [InlineData("PCM 8-bit mono", 1, 8, 1, false)]
    [InlineData("PCM 16-bit stereo", 1, 16, 2, false)]
    [InlineData("PCM 24-bit mono", 1, 24, 1, false)]
    [InlineData("PCM 32-bit mono", 1, 32, 1, false)]
    [InlineData("float 32-bit stereo", 3, 32, 2, false)]
    [InlineData("PCM 16-bit in an extensible header", 1, 16, 2, true)]
    public void A_WAV_decodes_to_the_sine_it_holds(string name, ushort format, int bits, int channels, bool extensible)
    {
        // For the extensible case the header carries the generic tag and the real format moves to
        // the sub-format field, so the decoder has to look there.
        var wav = Wav.Sine(22050, channels, 11025, 441, format, bits, extensibleOf: extensible ? format : null);
        var clip = AudioClip.Decode("tone.wav", wav);
        Assert.True((channels, 22050, 11025) == (clip.Channels, clip.Frequency, clip.Samples), $"{name}: {clip.Channels} ch {clip.Frequency} Hz {clip.Samples}");
        Assert.Equal(0.5, clip.Length, 6);
        // Measures the last channel: in stereo, a decoder that mixed up the interleaving or filled
        // only the first channel would fail here.
        var (hz, peak) = Measure(clip, channels - 1);
        Assert.True(Math.Abs(hz - 441) < 4 && Math.Abs(peak - 0.5f) < 0.01f, $"{name}: {hz} Hz, peak {peak}");
    }

    [Fact]
    public void Chunks_before_the_data_are_skipped_with_their_pad_byte_and_a_data_size_past_the_end_takes_what_is_there()
    {
        // An odd-sized chunk is followed by one pad byte.
        var list = "LIST"u8.ToArray().Concat(BitConverter.GetBytes(3u)).Concat(new byte[] { 1, 2, 3, 0 }).ToArray();
        // The three-byte chunk takes four bytes in the file. Without skipping the pad byte, the
        // reader would look for the data chunk one byte too early.
        var padded = AudioClip.Decode("list.wav", Wav.Sine(8000, 1, 800, 100, chunkBeforeData: list));
        Assert.Equal(800, padded.Samples);

        var data = new byte[1600];
        // 1600 bytes of 16-bit mono are 800 samples, while the header claims 4294967295 bytes. The
        // decoder must stop at the end of the file and not refuse it.
        var streamed = AudioClip.Decode("streamed.wav", Wav.File(8000, 1, 1, 16, data, dataSize: uint.MaxValue));
        Assert.Equal(800, streamed.Samples);
    }

    [Theory]
    [InlineData("not a sound", "neither a WAV")]
    [InlineData("RIFF but not WAVE", "not WAVE")]
    [InlineData("no fmt chunk", "no fmt chunk")]
    [InlineData("a compressed WAV", "sample format 2 with 4 bits")]
    [InlineData("a rate of zero", "sample rate 0 Hz")]
    [InlineData("a chunk past the end", "runs past the end")]
    [InlineData("an Ogg page of garbage", "not a readable Ogg Vorbis stream")]
    public void A_broken_sound_file_is_refused_with_the_reason(string name, string message)
    {
        // Each input gets past the checks before the one it aims at: the fmt chunk that claims 255
        // bytes has valid RIFF and WAVE marks, and the garbage page opens with the Ogg mark. The
        // last arm also catches any name not listed, so a new case needs its own arm.
        var bytes = name switch
        {
            "not a sound" => "hello"u8.ToArray(),
            "RIFF but not WAVE" => "RIFF\0\0\0\0AVI "u8.ToArray(),
            "no fmt chunk" => "RIFF\0\0\0\0WAVE"u8.ToArray(),
            "a compressed WAV" => Wav.File(8000, 1, 2, 4, new byte[10]),
            "a rate of zero" => Wav.File(0, 1, 1, 16, new byte[10]),
            "a chunk past the end" => "RIFF\0\0\0\0WAVEfmt "u8.ToArray().Concat(BitConverter.GetBytes(255u)).ToArray(),
            _ => "OggS"u8.ToArray().Concat(Enumerable.Repeat((byte)7, 200)).ToArray(),
        };
        // Assert.Throws wants exactly FormatException, so an index error or an exception of the
        // Vorbis reader that leaks out fails the test.
        var e = Assert.Throws<FormatException>(() => AudioClip.Decode("bad", bytes));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void An_Ogg_Vorbis_file_decodes_to_its_channels_rate_length_and_tone()
    {
        var ogg = Ogg.Encode(Wav.Sine(44100, 2, 44100, 440));
        var clip = AudioClip.Decode("tone.ogg", ogg);
        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        Assert.Equal(1.0, clip.Length, 2);
        var (hz, peak) = Measure(clip);
        // Vorbis is lossy, so the peak may be off by 0.05 here, against 0.01 for the WAV formats.
        Assert.True(Math.Abs(hz - 440) < 5 && Math.Abs(peak - 0.5f) < 0.05f, $"{hz} Hz, peak {peak}");

        // A file cut short is refused as a whole, never half played.
        Assert.Throws<FormatException>(() => AudioClip.Decode("cut.ogg", ogg[..(ogg.Length / 2)]));
    }

    [Fact]
    public void A_clip_in_a_bundle_loads_as_an_audio_clip_and_unloading_with_objects_releases_its_samples()
    {
        var writer = new AssetBundleWriter();
        writer.Add("sounds/click.wav", AssetType.AudioClip, Wav.Sine(8000, 1, 400, 1000));
        // The writer takes the bytes without decoding them and the bundle still loads. The fault
        // shows up only when this asset is asked for, with the decoder's reason inside the
        // bundle's message.
        writer.Add("sounds/broken.wav", AssetType.AudioClip, "RIFF\0\0\0\0WAVE"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "sounds");
        var clip = bundle.LoadAsset<AudioClip>("sounds/click.wav")!;
        // 400 samples at 8000 Hz last 0.05 seconds.
        Assert.Equal((AssetType.AudioClip, 400, 0.05), (clip.Type, clip.Samples, clip.Length));
        var e = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset("sounds/broken.wav"));
        Assert.Contains("'sounds/broken.wav' (AudioClip) cannot be decoded: no fmt chunk", e.Message);
        bundle.Unload(true);
        Assert.False(clip.IsAlive);
        // The test still holds the clip object after the unload, but its sample array has been
        // emptied.
        Assert.Equal(0, clip.Data.Length);
    }
}
