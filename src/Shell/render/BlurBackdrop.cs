using System.ComponentModel;
using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>
/// A blurred copy of a camera's image drawn over that camera's view, under the UI: the backdrop of a panel.
/// The grab pass and the quad that shows its result go on and off together; with the pass off the quad would
/// keep showing the last image the pass left behind.
/// </summary>
[Description("A blurred copy of a camera's view under the UI (Create); Blurred turns the grab pass and its quad on and off together; Destroy removes both; main thread.")]
public sealed class BlurBackdrop
{
    private readonly SceneObject cameraObject;
    private readonly SceneObject quad;
    private readonly MeshRenderer renderer;

    private BlurBackdrop(WLBlurFeature feature, SceneObject cameraObject, SceneObject quad, MeshRenderer renderer)
    {
        Feature = feature;
        this.cameraObject = cameraObject;
        this.quad = quad;
        this.renderer = renderer;
    }

    public WLBlurFeature Feature { get; }

    /// <summary>Whether the camera's view is shown blurred; off when made.</summary>
    public bool Blurred
    {
        get => Feature.IsActive;
        set
        {
            Feature.IsActive = value;
            renderer.Enabled = value;
        }
    }

    /// <summary>
    /// A backdrop for <paramref name="camera"/>, drawn by a camera of its own that sees only
    /// <paramref name="layer"/> (a layer nothing else uses; <paramref name="camera"/> should not see it), tinted
    /// by <paramref name="tint"/> (its alpha is the tint's strength).
    /// </summary>
    public static BlurBackdrop Create(Camera camera, int layer, float blurSize, Vector4 tint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        var feature = RenderFeatures.AddBlur(camera.SceneObject.Name, blurSize);
        var cameraObject = new SceneObject(camera.SceneObject.Name + " backdrop camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -5);
        var own = cameraObject.AddComponent<Camera>();
        own.Orthographic = true;
        own.OrthographicSize = 1;
        own.Depth = camera.Depth + 0.1f;
        own.ClearFlags = CameraClearFlags.Nothing;
        own.CullingMask = 1 << layer;

        // Far wider than any window's aspect, so the quad always covers the view.
        var quad = new SceneObject(camera.SceneObject.Name + " backdrop") { Layer = layer };
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = new Mesh
        {
            Name = "blur backdrop",
            Vertices = [new(10, -1.5f, 0), new(-10, -1.5f, 0), new(-10, 1.5f, 0), new(10, 1.5f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        renderer.SharedMaterial = new Material(Shader.Find("Plov/UIBlurBackdrop")!) { Name = "blur backdrop" };
        renderer.SharedMaterial.SetColor("_BaseColor", tint);
        renderer.Enabled = false;
        return new BlurBackdrop(feature, cameraObject, quad, renderer);
    }

    /// <summary>Takes the grab pass out of the pipeline and destroys the backdrop's camera and quad.</summary>
    public void Destroy()
    {
        RenderFeatures.Remove(Feature);
        SceneObject.Destroy(quad);
        SceneObject.Destroy(cameraObject);
    }
}
