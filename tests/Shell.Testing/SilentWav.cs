namespace Shell.Testing;

/// <summary>Sound files for tests that need a clip of some length and nothing to hear in it.</summary>
public static class SilentWav
{
    /// <summary>A silent 8 kHz mono 16-bit WAV file of the given length.</summary>
    public static byte[] Of(double seconds)
    {
        var frames = (int)(seconds * 8000);
        var wav = new byte[44 + (frames * 2)];
        "RIFF"u8.CopyTo(wav);
        BitConverter.GetBytes(wav.Length - 8).CopyTo(wav, 4);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(wav, 16);
        BitConverter.GetBytes((short)1).CopyTo(wav, 20);
        BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24);
        BitConverter.GetBytes(16000).CopyTo(wav, 28);
        BitConverter.GetBytes((short)2).CopyTo(wav, 32);
        BitConverter.GetBytes((short)16).CopyTo(wav, 34);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.GetBytes(frames * 2).CopyTo(wav, 40);
        return wav;
    }
}
