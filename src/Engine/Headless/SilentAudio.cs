/*
 * Simulates playback by bookkeeping alone: Play adds a voice stamped with the current engine time,
 * and Update moves the clock and works out which laps and ends have passed. Frame and time are
 * those of the latest Update, so calls between updates are recorded at that moment. A voice exists
 * only while it plays; its end or a Stop removes it and leaves a record.
 */
namespace Engine;

/// <summary>
/// A sound device with no speaker, for machines without one (CI, virtual screens, headless): voices keep time
/// on the engine clock, so a clip plays for its length and a looping one goes round, and every start, lap,
/// end and stop is recorded, so a test can check which sound played when.
/// </summary>
public sealed class SilentAudio : IAudioService
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<AudioRecord> records = [];
    /// <summary>
    /// Ids count up from 1, and an ended voice's id is not handed out again, so a stale id does not
    /// reach a newer sound.
    /// </summary>
    private int nextVoice = 1;
    private long frame;
    private double time;

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioRecord> Records => records;

    /// <summary>Voices playing now.</summary>
    public int Playing => voices.Count;

    public int Play(AudioClip clip, float volume, bool loop, string source)
    {
        var id = nextVoice++;
        var v = new Voice(clip, source, time, Math.Clamp(volume, 0f, 1f), loop);
        voices[id] = v;
        // Records hold the volume as heard: a request of 1.5 is clamped to 1 and, with a master
        // volume of 0.5, recorded as 0.5.
        records.Add(new AudioRecord(AudioRecordKind.Play, id, clip.Name, source, frame, time, v.Volume * MasterVolume, loop));
        return id;
    }

    public void Stop(int voice)
    {
        // An id that has already ended or stopped does nothing, so a voice gets one closing
        // record.
        if (voices.Remove(voice, out var v))
        {
            records.Add(new AudioRecord(AudioRecordKind.Stop, voice, v.Clip.Name, v.Source, frame, time, v.Volume * MasterVolume, v.Loop));
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            // Takes effect when Update next reaches the end of a lap: switching looping off lets
            // the current lap finish.
            v.Loop = loop;
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Update(long frame, double time)
    {
        this.frame = frame;
        this.time = time;
        // Walks a copy, because voices are removed on the way.
        foreach (var (id, v) in voices.ToArray())
        {
            var length = v.Clip.Length;
            // A clip without length ends at once, even when looping; in the loop below, its lap
            // start would never move past the current time.
            if (length <= 0)
            {
                voices.Remove(id);
                records.Add(new AudioRecord(AudioRecordKind.End, id, v.Clip.Name, v.Source, frame, v.LapStart, v.Volume * MasterVolume, v.Loop));
                continue;
            }
            // One late update can cover several laps. A looping 2-second clip started at 1 and
            // updated at 6 records laps at 3 and 5, and its current lap starts at 5.
            while (time >= v.LapStart + length)
            {
                v.LapStart += length;
                if (!v.Loop)
                {
                    voices.Remove(id);
                    // Uses the moment the clip ran out, not the update's time: the same clip
                    // without looping is recorded as ending at 3.
                    records.Add(new AudioRecord(AudioRecordKind.End, id, v.Clip.Name, v.Source, frame, v.LapStart, v.Volume * MasterVolume, false));
                    break;
                }
                records.Add(new AudioRecord(AudioRecordKind.Loop, id, v.Clip.Name, v.Source, frame, v.LapStart, v.Volume * MasterVolume, true));
            }
        }
    }

    public void Close()
    {
        // The keys are copied because Stop removes from the dictionary; each remaining voice gets
        // its Stop record.
        foreach (var id in voices.Keys.ToArray())
        {
            Stop(id);
        }
    }

    private sealed class Voice(AudioClip clip, string source, double start, float volume, bool loop)
    {
        public AudioClip Clip { get; } = clip;

        public string Source { get; } = source;

        /// <summary>
        /// Start of the current lap in engine time; Update advances it by whole clip lengths, so
        /// frame timing adds no drift.
        /// </summary>
        public double LapStart { get; set; } = start;

        public float Volume { get; set; } = volume;

        public bool Loop { get; set; } = loop;
    }
}
