namespace Engine;

/// <summary>The render pipeline's resolution scaling switch and scale; the pipeline reads them when it draws.</summary>
public static partial class RenderScaling
{

    /// <summary>Fraction of the screen resolution the cameras render at, 0.1 to 2.</summary>
    public static float RenderScale
    {
        get => S.renderScale;
        set => S.renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        public bool ScaleMode;

        internal float renderScale = 1f;
    }
}
