/*
 * Groups one camera with its target description, matrices and default opaque sorting; init-only
 * members are set while it is being created.
 */
using System.Numerics;

namespace Engine;

/// <summary>The camera being drawn and its target.</summary>
public struct CameraData
{
    public Camera Camera { get; init; }
    public RenderTextureDescriptor CameraTargetDescriptor { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public SortingCriteria DefaultOpaqueSortFlags { get; init; }
}
