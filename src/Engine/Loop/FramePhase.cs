namespace Engine;

/// <summary>The steps of one frame, in order, as <see cref="EngineLoop.PhaseStarted"/> reports them (a profile's C# side).</summary>
public enum FramePhase
{
    Input,

    /// <summary>Components' first frame (their Start).</summary>
    Starts,
    FixedUpdate,
    Update,
    Routines,
    Queues,
    LateUpdate,
    Render,
    EndOfFrame,

    /// <summary>After the frame, until the next one starts.</summary>
    BetweenFrames,
}
