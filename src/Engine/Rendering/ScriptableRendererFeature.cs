using System.ComponentModel;

namespace Engine;

/// <summary>
/// An extension of the pipeline, kept in the pipeline asset: <see cref="Create"/> runs when the asset
/// is loaded or changed, <see cref="AddRenderPasses"/> once per camera per frame.
/// </summary>
[Description("A render feature in the pipeline's asset; IsActive false skips it without removing it; Name identifies it for RenderFeatures.Find.")]
public abstract class ScriptableRendererFeature
{
    public string Name { get; set; } = "";

    public bool IsActive { get; set; } = true;

    public abstract void Create();

    public abstract void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);
}
