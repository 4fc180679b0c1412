namespace Engine;

/// <summary>An input device: keyboard, typed text, mouse and wheel, read once at the start of every frame.</summary>
public interface IInputService
{
    /// <summary>
    /// Brings the snapshot up to this frame (number <paramref name="frame"/>, <paramref name="time"/> unscaled
    /// seconds since start). The snapshot's per-frame parts were cleared just before.
    /// </summary>
    void Poll(InputSnapshot snapshot, long frame, double time);
}
