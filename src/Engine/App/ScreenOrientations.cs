/*
 * Bit flags for screen orientations, so several can be combined in one value.
 */
namespace Engine;

[Flags]
public enum ScreenOrientations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
}
