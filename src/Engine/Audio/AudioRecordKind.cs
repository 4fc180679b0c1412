namespace Engine;

public enum AudioRecordKind
{
    Play,

    /// <summary>A looping voice went round to its start again.</summary>
    Loop,

    /// <summary>A voice that was not looping played to its end.</summary>
    End,
    Stop,
}
