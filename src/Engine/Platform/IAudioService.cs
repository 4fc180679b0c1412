namespace Engine;

/// <summary>
/// The sound device: voices that play a clip once or in a loop at a volume, under the listener's volume.
/// The loop tells it the frame and unscaled time at the start of each frame; a voice is a positive id.
/// </summary>
public interface IAudioService
{
    /// <summary>The listener's volume, 0..1, applied over every voice.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts the clip on a new voice; source names what played it (for logs and records).</summary>
    int Play(AudioClip clip, float volume, bool loop, string source);

    /// <summary>Stops the voice; a voice that already ended is ignored.</summary>
    void Stop(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);

    bool IsPlaying(int voice);

    /// <summary>Called at the start of each frame: ends finished voices and restarts looping ones.</summary>
    void Update(long frame, double time);

    /// <summary>Stops every voice and lets the device go; called once, at quit.</summary>
    void Close();
}
