/*
 * Refills one reused list per camera, so VisibleRenderers shows only the latest Cull and earlier
 * results are overwritten.
 */
namespace Engine;

/// <summary>The renderers one camera can see this frame.</summary>
public sealed class CullingResults
{
    private readonly List<Renderer> visible = [];

    public IReadOnlyList<Renderer> VisibleRenderers => visible;

    internal void Cull(Camera camera)
    {
        visible.Clear();
        foreach (var renderer in Renderer.AllRenderers)
        {
            // The layer number picks one mask bit: layer 3 needs bit value 8.
            if (renderer.DrawMesh != null && renderer.MaterialCount > 0 && (camera.CullingMask & (1 << renderer.SceneObject.Layer)) != 0)
            {
                visible.Add(renderer);
            }
        }
    }
}
