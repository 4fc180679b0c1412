namespace Game.Logic;

public sealed class WLOutLineFilterSettings
{
    public WLRenderQueueType RenderQueueType = WLRenderQueueType.Opaque;

    /// <summary>Layers drawn; 0 draws none.</summary>
    public int LayerMask;

    /// <summary>Shader pass tags to draw; empty takes the forward defaults.</summary>
    public string[] lightModeTag = [];
}
