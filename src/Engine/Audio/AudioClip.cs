using System.ComponentModel;

namespace Engine;

/// <summary>
/// A sound decoded to 32-bit float samples, channels interleaved. Bundles keep the file as it was (WAV or
/// Ogg Vorbis); it is decoded when the asset is loaded, so every device plays the same samples.
/// </summary>
[Description("An asset: owned by the asset cache that loaded it (release it through the loader, not here); `New` makes a clip of your own samples that lives while a script holds it.")]
public sealed class AudioClip : BundleAsset
{
    private float[] data;

    public AudioClip(string name, float[] data, int channels, int frequency)
        : base(name)
    {
        if (channels is < 1 or > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        }
        if (frequency is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a clip's sample rate is 1000 to 384000 Hz");
        }
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    public override AssetType Type => AssetType.AudioClip;

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample for each channel).</summary>
    public int Samples { get; }

    /// <summary>Seconds.</summary>
    public double Length => (double)Samples / Frequency;

    /// <summary>The samples, channels interleaved, each in -1..1.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Decodes a WAV (PCM 8, 16, 24 or 32-bit, or 32-bit float) or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static AudioClip Decode(string name, byte[] file) =>
        file.AsSpan().StartsWith("RIFF"u8) ? AudioDecoders.Wav(name, file)
        : file.AsSpan().StartsWith("OggS"u8) ? AudioDecoders.Ogg(name, file)
        : throw new FormatException("neither a WAV (RIFF) nor an Ogg Vorbis (OggS) file");

    protected override void OnRelease() => data = [];
}
