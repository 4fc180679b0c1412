/*
 * Bit flags for the keys draws are sorted by; the two presets differ only in depth order, front to
 * back for opaque and back to front for transparent.
 */
namespace Engine;

[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}
