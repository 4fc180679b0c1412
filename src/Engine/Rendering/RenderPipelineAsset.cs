/*
 * Holds the ordered feature list that RenderPipeline passes to its ScriptableRenderer, which keeps
 * the same list and walks it for each camera, so edits made here need no new renderer.
 */
using System.ComponentModel;

namespace Engine;

/// <summary>The pipeline's settings: its renderer features. Loading or changing them runs each feature's Create.</summary>
[Description("The pipeline's feature list; AddFeature creates the feature and adds it at the end (drawn last within its pass event); SetFeatures re-creates every feature.")]
public sealed class RenderPipelineAsset
{
    /// <summary>
    /// Changed in place and never replaced, because the renderer holds this very instance.
    /// </summary>
    private readonly List<ScriptableRendererFeature> features = [];

    public RenderPipelineAsset(IEnumerable<ScriptableRendererFeature>? rendererFeatures = null)
    {
        if (rendererFeatures != null)
        {
            SetFeatures(rendererFeatures);
        }
    }

    public IReadOnlyList<ScriptableRendererFeature> RendererFeatures => features;

    internal List<ScriptableRendererFeature> FeatureList => features;

    public void SetFeatures(IEnumerable<ScriptableRendererFeature> rendererFeatures)
    {
        features.Clear();
        features.AddRange(rendererFeatures);
        OnChanged();
    }

    public void AddFeature(ScriptableRendererFeature feature)
    {
        features.Add(feature);
        // Runs Create on the new feature alone; OnChanged runs it again on those already listed,
        // so Create has to cope with repeated calls.
        feature.Create();
    }

    /// <summary>Re-creates every feature, as after an edit of its settings.</summary>
    public void OnChanged()
    {
        foreach (var feature in features)
        {
            feature.Create();
        }
    }
}
