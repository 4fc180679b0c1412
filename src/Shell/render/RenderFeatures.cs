using System.ComponentModel;
using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>
/// Puts the shell's render features into the running pipeline, so a script can have an outline or a blurred
/// backdrop without C# of its own. Each call adds to what the pipeline already draws; <see cref="Remove"/>
/// takes a feature out again.
/// </summary>
[Description("Static, main thread: AddOutline and AddBlur put a feature into the running pipeline (an error before the first scene); Find by name returns nil when absent; Remove takes it out.")]
public static class RenderFeatures
{
    private const string MaskSuffix = " mask";

    /// <summary>Outlines every renderer on <paramref name="layer"/> (0–31) in <paramref name="color"/>; returns the outline feature.</summary>
    public static WLOutlineFeature AddOutline(int layer, float width, Vector4 color)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        var material = new Material(Shader.Find("Plov/GPUAnimationOutline")!) { Name = "outline" };
        var (mask, outline) = StencilOutline.Create("", layer, width, color, material);
        outline.Name = $"Outline {layer}";
        mask.Name = outline.Name + MaskSuffix;
        var asset = Pipeline().Asset;
        asset.AddFeature(mask);
        asset.AddFeature(outline);
        return outline;
    }

    /// <summary>Grabs and blurs the image of the camera named <paramref name="cameraName"/>; starts inactive.</summary>
    public static WLBlurFeature AddBlur(string cameraName, float blurSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(cameraName);
        var material = new Material(Shader.Find("Plov/UIBlur")!) { Name = "blur" };
        material.SetFloat("_BlurSize", blurSize);
        var blur = new WLBlurFeature
        {
            Name = "Blur " + cameraName,
            IsActive = false,
            settings = { uiCameraName = cameraName, blurredMaterial = material },
        };
        Pipeline().Asset.AddFeature(blur);
        return blur;
    }

    /// <summary>The feature named <paramref name="name"/> in the running pipeline, or null.</summary>
    public static ScriptableRendererFeature? Find(string name) =>
        RenderPipeline.Current?.Asset.RendererFeatures.FirstOrDefault(f => f.Name == name);

    /// <summary>Takes <paramref name="feature"/> (and, for an outline, its mask) out of the pipeline; false when it was not in it.</summary>
    public static bool Remove(ScriptableRendererFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        var asset = RenderPipeline.Current?.Asset;
        if (asset is null || !asset.RendererFeatures.Contains(feature))
        {
            return false;
        }
        var mask = feature is WLOutlineFeature ? feature.Name + MaskSuffix : null;
        asset.SetFeatures([.. asset.RendererFeatures.Where(f => f != feature && !(f is WLRenderFeature && f.Name == mask))]);
        return true;
    }

    private static RenderPipeline Pipeline() =>
        RenderPipeline.Current ?? throw new InvalidOperationException("no render pipeline runs yet: add render features from the game's start on");
}
