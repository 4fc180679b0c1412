/*
 * Names the states that Touch.Phase reports.
 */
using System.ComponentModel;

namespace Engine;

[Description("The phase of a Touch in this frame.")]
public enum TouchPhase
{
    /// <summary>
    /// Value zero, so default(Touch) reads as Began.
    /// </summary>
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
