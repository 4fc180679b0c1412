using System.Numerics;

namespace Engine;

/// <summary>
/// The drawing side of a backend. The pipeline decides what to draw and in which order; the device
/// only carries it out. A null target means the camera's own target (the window).
/// </summary>
public interface IGraphicsDevice
{
    void BeginFrame(int screenWidth, int screenHeight);

    void BeginCamera(in CameraFrame camera);

    void SetRenderTarget(RenderTexture? target);

    void Clear(bool color, bool depth, Vector4 colorValue);

    /// <summary>
    /// Draws one mesh with one pass. Properties the material lacks come from <paramref name="fallback"/>
    /// (the renderer's own material when an override material draws it), then from the globals.
    /// </summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material, int pass, in RenderStateBlock state, Material? fallback);

    /// <summary>Whether <see cref="DrawMeshInstanced"/> draws in one call; the pipeline groups objects only then.</summary>
    bool SupportsInstancing => false;

    /// <summary>
    /// Draws one mesh for many objects whose materials share everything but the shader's instanced
    /// properties; those (and the transform) are taken per object.
    /// </summary>
    void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Material> materials, int pass, in RenderStateBlock state)
    {
        for (var i = 0; i < worlds.Length; i++)
        {
            DrawMesh(mesh, worlds[i], materials[i], pass, state, null);
        }
    }

    /// <summary>Copies or draws source into destination; a null material is a plain scaled copy.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material, int pass);

    void BeginSample(string name);

    void EndSample(string name);

    void EndCamera();

    void EndFrame();
}
