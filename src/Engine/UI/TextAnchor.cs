/*
 * Numbers nine alignments row by row from 0, so MiddleRight is 5: row 1, column 2.
 */
using System.ComponentModel;

namespace Engine.UI;

[Description("Alignment of a Text within its rectangle.")]
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
