using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: one device sound per clip, and an alias of it per voice so a clip
/// can overlap itself. raylib's sounds do not loop, so a looping voice is started again in the first frame
/// after it ends.
/// </summary>
public sealed class RaylibAudio : IAudioService
{
    /// <summary>"silent" keeps the silent device even where a sound device exists; "device" tries the device anyway.</summary>
    public const string AudioVariable = "SHELL_AUDIO";

    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<int, Voice> voices = [];
    private int nextVoice = 1;
    private float master = 1f;
    private bool closed;

    private RaylibAudio()
    {
    }

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(master);
        }
    }

    /// <summary>The device, or null where there is none to open (no sound card or server, or the variable says silent).</summary>
    public static RaylibAudio? TryOpen()
    {
        var choice = Environment.GetEnvironmentVariable(AudioVariable);
        if (choice == "silent" || (choice != "device" && !DeviceLikely()))
        {
            return null;
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            EngineLog.Warning("the sound device could not be opened; sounds play silently");
            return null;
        }
        return new RaylibAudio();
    }

    public int Play(AudioClip clip, float volume, bool loop, string source)
    {
        if (closed || clip.Samples == 0)
        {
            return 0;
        }
        var alias = RL.LoadSoundAlias(SoundOf(clip));
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(alias);
        var id = nextVoice++;
        voices[id] = new Voice(clip, alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            RL.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Loop = loop;
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Update(long frame, double time)
    {
        foreach (var (id, v) in voices.ToArray())
        {
            if (RL.IsSoundPlaying(v.Alias))
            {
                continue;
            }
            if (v.Loop && v.Clip.IsAlive)
            {
                RL.PlaySound(v.Alias);
            }
            else
            {
                Stop(id);
            }
        }
        // A clip whose bundle was unloaded with its objects gives its device sound back once nothing plays it.
        foreach (var clip in sounds.Keys.Where(c => !c.IsAlive && voices.Values.All(v => v.Clip != c)).ToArray())
        {
            RL.UnloadSound(sounds[clip]);
            sounds.Remove(clip);
        }
    }

    public void Close()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        foreach (var id in voices.Keys.ToArray())
        {
            Stop(id);
        }
        foreach (var s in sounds.Values)
        {
            RL.UnloadSound(s);
        }
        sounds.Clear();
        RL.CloseAudioDevice();
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        fixed (float* samples = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = RL.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Whether this machine has something to play sound on. Without one the audio library would still open a
    /// null backend that plays into nothing, so machines without a sound card or sound server get the silent device.
    /// </summary>
    private static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private sealed class Voice(AudioClip clip, Sound alias, bool loop)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Alias { get; } = alias;

        public bool Loop { get; set; } = loop;
    }
}
