namespace Engine;

/// <summary>The render pipeline's resolution scaling switch and scale; the pipeline reads them when it draws.</summary>
public static class RenderScaling
{
    private static float renderScale = 1f;

    public static bool ScaleMode { get; set; }

    /// <summary>Fraction of the screen resolution the cameras render at, 0.1 to 2.</summary>
    public static float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }
}
