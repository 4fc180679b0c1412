using System.ComponentModel;
using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the scene. Cameras draw in ascending <see cref="Depth"/>; each draws the renderers whose
/// layer is in its <see cref="CullingMask"/>. The camera looks along its object's +Z with +Y up.
/// </summary>
[Description("A component; enabled cameras draw every frame in ascending Depth; headless runs keep the same pipeline with a device that draws nothing.")]
public sealed partial class Camera : Behaviour
{
    private static List<Camera> EnabledCameras => S.enabledCameras;

    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Vector4 BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1);
    public int CullingMask { get; set; } = -1;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    public static Camera? Main => EnabledCameras.FirstOrDefault(c => c.Tag == "MainCamera");

    /// <summary>World to view, right-handed view space (the camera looks down view -Z).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Transform.WorldMatrix;
            var position = world.Translation;
            var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
            var up = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, 1, 0), world));
            return Matrix4x4.CreateLookAt(position, position + forward, up);
        }
    }

    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        var near = MathF.Max(NearClipPlane, 1e-4f);
        var far = MathF.Max(FarClipPlane, near + 1e-3f);
        if (Orthographic)
        {
            var height = MathF.Max(OrthographicSize, 1e-4f) * 2;
            return Matrix4x4.CreateOrthographic(height * aspect, height, near, far);
        }
        var fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    protected override void OnEnable() => EnabledCameras.Add(this);

    protected override void OnDisable() => EnabledCameras.Remove(this);

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly List<Camera> enabledCameras = [];
    }
}
