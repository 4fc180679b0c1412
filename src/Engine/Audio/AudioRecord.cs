namespace Engine;

/// <summary>
/// One thing the silent device saw: a voice that started, went round, ended or was stopped. Time is the
/// unscaled engine time it happened at (an end or a lap is placed at the clip's length, not at the frame that noticed it).
/// </summary>
public readonly record struct AudioRecord(AudioRecordKind Kind, int Voice, string Clip, string Source, long Frame, double Time, float Volume, bool Loop)
{
    public override string ToString() => $"{Kind} {Clip} from {Source} at frame {Frame} ({Time:0.###} s)";
}
