namespace Engine;

/// <summary>Queue numbers: opaque geometry first, then transparent, then screen-space UI.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;

    /// <summary>Screen-space UI draws after post-processing, from this queue up.</summary>
    public const int UI = 4000;
}
