using System.ComponentModel;

namespace Engine;

/// <summary>
/// Plays clips on the engine's sound device: one clip at a time with <see cref="Play"/> (looping or not),
/// and any number of overlapping one-shots. Stop, disable and destroy silence all of them.
/// </summary>
[Description("A component that plays one clip at a time; Play and Stop are main-thread calls and return at once; Clip is nil until set.")]
public sealed class AudioSource : Behaviour
{
    private readonly List<int> oneShots = [];
    private int voice;
    private float volume = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1, under the listener's volume.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (voice != 0)
            {
                Device?.SetVolume(voice, volume);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != 0)
            {
                Device?.SetLoop(voice, value);
            }
        }
    }

    /// <summary>Whether the clip started by <see cref="Play"/> is still sounding.</summary>
    public bool IsPlaying => voice != 0 && Device?.IsPlaying(voice) == true;

    private static IAudioService? Device => EngineLoop.Current?.Platform.Audio;

    /// <summary>Starts <see cref="Clip"/> from its beginning, cutting off the previous play of it.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is not { IsAlive: true } clip || Device is not { } device || !IsActiveAndEnabled)
        {
            return;
        }
        voice = device.Play(clip, volume, loop, Name);
    }

    /// <summary>Plays the clip once over whatever else plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is not { IsAlive: true } || Device is not { } device || !IsActiveAndEnabled)
        {
            return;
        }
        oneShots.RemoveAll(v => !device.IsPlaying(v));
        oneShots.Add(device.Play(clip, Math.Clamp(volume * volumeScale, 0f, 1f), false, Name));
    }

    public void Stop()
    {
        StopVoice();
        if (Device is { } device)
        {
            foreach (var v in oneShots)
            {
                device.Stop(v);
            }
        }
        oneShots.Clear();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StopVoice()
    {
        if (voice != 0)
        {
            Device?.Stop(voice);
            voice = 0;
        }
    }
}
