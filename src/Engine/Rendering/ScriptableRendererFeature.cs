namespace Engine;

/// <summary>
/// An extension of the pipeline, kept in the pipeline asset: <see cref="Create"/> runs when the asset
/// is loaded or changed, <see cref="AddRenderPasses"/> once per camera per frame.
/// </summary>
public abstract class ScriptableRendererFeature
{
    public string Name { get; set; } = "";

    public bool IsActive { get; set; } = true;

    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);
}
