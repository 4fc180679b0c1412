using System.Globalization;

namespace Engine;

/// <summary>When a scripted input event happens: at a frame number, or once the unscaled engine time reaches some seconds.</summary>
public readonly record struct InputTime(long Frame, double Seconds, bool ByFrame)
{
    public static InputTime AtFrame(long frame) => new(frame, 0, true);

    public static InputTime AtSeconds(double seconds) => new(0, seconds, false);

    /// <summary>Due in a frame with this number and unscaled time; a millisecond of slack absorbs the clock's rounding.</summary>
    public bool IsDue(long frame, double time) => ByFrame ? frame >= Frame : time >= Seconds - 1e-3;

    public override string ToString() => ByFrame
        ? $"@{Frame.ToString(CultureInfo.InvariantCulture)}"
        : $"@{Seconds.ToString("0.###", CultureInfo.InvariantCulture)}s";
}
