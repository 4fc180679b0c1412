/*
 * Assembles the crowd scene in code: render features, a perspective camera, an orthographic camera
 * for the UI layer, ground, blur panel and text readout, then a CrowdController that is handed
 * these pieces. Build is the entry point and returns the controller, while the private helpers
 * make the readout, the ground mesh and its texture. The two cameras split the layers between
 * them, and the blur feature finds its camera by the shared name constant. Build replaces the
 * pipeline's asset, so features set there before are no longer in it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Logic;

namespace DemoHost.Sandbox;

/// <summary>
/// `--sandbox crowd`: baked characters on a plane playing mixed clips with follow-up clips and
/// swords in hand, some outlined, a panel with the blurred backdrop and a frame-time readout.
/// </summary>
public static class CrowdSandbox
{
    public const int OutlinedLayer = 9;
    public const int DefaultCount = 2000;
    public const string UICameraName = "UICamera";

    /// <summary>Builds the scene into the running loop with the art loaded before, and installs the features on the pipeline.</summary>
    public static CrowdController Build(RenderPipeline pipeline, CrowdArt art, int count = DefaultCount)
    {
        Layers.Define(OutlinedLayer, "Outlined");
        var outlineMaterial = new Material(Shader.Find("Plov/GPUAnimationOutline")!) { Name = "crowd outline" };
        var (mask, outline) = StencilOutline.Create("OutlineMask", OutlinedLayer, 2.5f, new Vector4(1f, 0.85f, 0.1f, 1f), outlineMaterial);
        var blur = new WLBlurFeature
        {
            settings = { uiCameraName = UICameraName, blurredMaterial = new Material(Shader.Find("Plov/UIBlur")!) { Name = "ui blur" } },
        };
        pipeline.Asset = new RenderPipelineAsset([mask, outline, blur]);

        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.LocalPosition = new Vector3(0, 24, -30);
        // From (0, 24, -30) this direction reaches y = 0 at z = 14, the centre of the ground
        // placed below; moving the camera or the ground means working it out again.
        main.Transform.LocalRotation = LookRotation(new Vector3(0, -24, 44));
        var camera = main.AddComponent<Camera>();
        // The exact complement of the UI camera's mask, so no layer is in both and the panel and
        // text stay out of the main camera's view.
        camera.CullingMask = ~(1 << Layers.UI);
        camera.BackgroundColor = new Vector4(0.55f, 0.7f, 0.85f, 1);
        camera.FieldOfView = 55;

        var uiObject = new SceneObject(UICameraName);
        uiObject.Transform.LocalPosition = new Vector3(0, 0, -5);
        var uiCamera = uiObject.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.OrthographicSize = 1;
        uiCamera.Depth = 1;
        uiCamera.ClearFlags = CameraClearFlags.Nothing;
        uiCamera.CullingMask = 1 << Layers.UI;

        var ground = new SceneObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, 0, 14);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Plane(90, 12);
        groundRenderer.SharedMaterial = new Material(Shader.Find("Plov/UnlitTexture")!) { Name = "ground" };
        groundRenderer.SharedMaterial.SetTexture("_MainTex", Checker());

        var panel = new SceneObject("BlurPanel") { Layer = Layers.UI };
        var panelRenderer = panel.AddComponent<MeshRenderer>();
        // All four vertices start at the origin, so the triangles have no area until the corners
        // are set through the renderer passed to Setup. The indices expect the corners in order
        // around the edge.
        panelRenderer.Mesh = new Mesh { Name = "panel", Vertices = new Vector3[4], Triangles = [0, 1, 2, 0, 2, 3] };
        panelRenderer.SharedMaterial = new Material(Shader.Find("Plov/UIBlurBackdrop")!) { Name = "panel" };
        panelRenderer.SharedMaterial.SetColor("_BaseColor", new Vector4(1, 1, 1, 0.15f));

        var readout = CreateReadout();
        var controllerObject = new SceneObject("CrowdSandbox");
        var controller = controllerObject.AddComponent<CrowdController>();
        controller.Setup(art, mask, outline, blur, panelRenderer, readout);
        controller.SetCount(count);
        return controller;
    }

    /// <summary>A rotation whose +Z looks along the direction with +Y as near up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        // Up cross z gives x, and z cross x gives y: for (0, 0, 5) the axes come out as X, Y and
        // Z, the identity rotation. The direction must be neither zero nor vertical, as either
        // leaves a zero vector to normalize.
        var z = Vector3.Normalize(direction);
        var x = Vector3.Normalize(Vector3.Cross(new Vector3(0, 1, 0), z));
        var y = Vector3.Cross(z, x);
        // The axes go in as rows because System.Numerics multiplies row vectors from the left; as
        // columns they would give the inverse rotation.
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));
    }

    private static Text CreateReadout()
    {
        var canvasObject = SceneObject.CreateUI("CrowdCanvas");
        canvasObject.Layer = Layers.UI;
        canvasObject.AddComponent<Canvas>();
        var textObject = SceneObject.CreateUI("Readout", canvasObject.Transform);
        textObject.Layer = Layers.UI;
        // The cast relies on CreateUI giving the object a RectTransform.
        var rect = (RectTransform)textObject.Transform;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 0);
        rect.Pivot = new Vector2(0, 0);
        rect.AnchoredPosition = new Vector2(28, 24);
        rect.SizeDelta = new Vector2(520, 130);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = new Vector4(1, 1, 1, 1);
        return text;
    }

    private static Mesh Plane(float size, float tiles)
    {
        // Size 90 puts the corners at -45 and 45. The UVs run up to the tile count, so 12 tiles of
        // the 2 by 2 checker make squares 3.75 units wide.
        var h = size / 2;
        return new Mesh
        {
            Name = "ground",
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Normals = [new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0)],
            Uv = [new(0, 0), new(tiles, 0), new(tiles, tiles), new(0, tiles)],
            // Counter-clockwise seen from above.
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    private static Texture2D Checker()
    {
        var pixels = new byte[2 * 2 * 4];
        // Pixels 0 and 3 share one shade and 1 and 2 the other, which puts equal shades on the
        // diagonals.
        byte[][] colors = [[118, 140, 96, 255], [104, 126, 84, 255], [104, 126, 84, 255], [118, 140, 96, 255]];
        for (var i = 0; i < 4; i++)
        {
            colors[i].CopyTo(pixels, i * 4);
        }
        var texture = Texture2D.CreateRgba32(2, 2, pixels);
        // Point filtering keeps the square edges hard, and Repeat is needed because the ground's
        // UVs go beyond 1.
        texture.FilterMode = FilterMode.Point;
        texture.WrapMode = TextureWrapMode.Repeat;
        return texture;
    }
}
