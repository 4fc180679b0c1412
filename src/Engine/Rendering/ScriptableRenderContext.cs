/*
 * Turns command buffers and culled renderer lists into immediate calls on the graphics device, one
 * camera at a time. BeginCamera must come first, since it sets the position that sorting measures
 * from and the descriptor that passes read; EndCamera returns leftover temporaries to the shared
 * pool. In between, ExecuteCommandBuffer feeds commands to Run, which resolves target identifiers
 * against the table of temporaries, while DrawRenderers collects a batch, sorts it and merges
 * neighbours into instanced draws. The batch and the instance arrays are reused between calls, so
 * DrawRenderers must not be re-entered.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Carries out a camera's drawing on the device: command buffers run when executed, renderers are
/// drawn filtered and sorted. Temporary targets live until released or until the camera is done.
/// </summary>
public sealed class ScriptableRenderContext
{
    private readonly IGraphicsDevice device;
    /// <summary>
    /// Keyed by the NameId of the command that allocated the target; an entry here means the
    /// texture is still owed to the pool.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> temporaries = [];
    private const int MaxInstances = 1024;

    private readonly List<(Renderer Renderer, int Slot, Material Material, int Pass, float Distance)> batch = [];
    /// <summary>
    /// Scratch space for one instanced draw. EndOfGroup stops at MaxInstances, so a group cannot
    /// overrun these arrays.
    /// </summary>
    private readonly Matrix4x4[] instanceWorlds = new Matrix4x4[MaxInstances];
    private readonly Material[] instanceMaterials = new Material[MaxInstances];
    private Vector3 cameraPosition;

    internal ScriptableRenderContext(IGraphicsDevice device)
    {
        this.device = device;
    }

    public IGraphicsDevice Device => device;

    /// <summary>Size of the camera's target this frame.</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; private set; }

    internal void BeginCamera(in CameraFrame frame, Vector3 position, RenderTextureDescriptor descriptor)
    {
        cameraPosition = position;
        CameraTargetDescriptor = descriptor;
        device.BeginCamera(frame);
        // Null selects the camera's own target, as in ResolveTarget; binding comes first so that
        // the clear lands there.
        device.SetRenderTarget(null);
        if (frame.ClearColor || frame.ClearDepth)
        {
            device.Clear(frame.ClearColor, frame.ClearDepth, frame.BackgroundColor);
        }
    }

    internal void EndCamera()
    {
        // Temporaries that no command released go back to the pool here. Clearing the table
        // afterwards keeps the next camera from resolving an id to a texture that may since have
        // been lent elsewhere.
        foreach (var texture in temporaries.Values)
        {
            RenderTexture.ReleaseTemporary(texture);
        }
        temporaries.Clear();
        device.SetRenderTarget(null);
        device.EndCamera();
    }

    /// <summary>
    /// Runs the commands in recorded order and leaves the buffer filled, so a caller that reuses
    /// it, as ScriptableRenderer.RunPass does, must clear it or the commands run again. An
    /// exception from one command leaves the rest unrun.
    /// </summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        foreach (var command in buffer.Commands)
        {
            Run(command);
        }
    }

    /// <summary>Nothing is deferred here: buffers run when executed. Kept so passes read as they would elsewhere.</summary>
    public void Submit()
    {
    }

    public void DrawRenderers(CullingResults cullingResults, DrawingSettings drawing, FilteringSettings filtering) =>
        DrawRenderers(cullingResults, drawing, filtering, new RenderStateBlock(RenderStateMask.Nothing));

    public void DrawRenderers(CullingResults cullingResults, DrawingSettings drawing, FilteringSettings filtering, RenderStateBlock stateBlock)
    {
        batch.Clear();
        foreach (var renderer in cullingResults.VisibleRenderers)
        {
            // Culling happened earlier, so a renderer disabled since then is dropped here.
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }
            var layer = renderer.SceneObject.Layer;
            // Slots are filtered separately: a renderer with one opaque and one transparent
            // material adds one item to the opaque draw and one to the transparent draw.
            for (var slot = 0; slot < renderer.MaterialCount; slot++)
            {
                var material = renderer.GetDrawMaterial(slot);
                if (material == null || !filtering.Accepts(material.RenderQueue, layer))
                {
                    continue;
                }
                var pass = FindPass(material.Shader, drawing.PassNames);
                if (pass < 0)
                {
                    continue;
                }
                // The squared distance sorts the same as the true one and saves a square root;
                // with the camera at the origin, an object at (3, 4, 0) gets 25.
                var distance = Vector3.DistanceSquared(renderer.LocalToWorldMatrix.Translation, cameraPosition);
                batch.Add((renderer, slot, material, pass, distance));
            }
        }
        var overrideMaterial = drawing.OverrideMaterial;
        // An override replaces the materials that an instanced draw would take per object, so it
        // forces single draws.
        var instancing = overrideMaterial == null && device.SupportsInstancing;
        Sort(drawing.Sorting, instancing);
        var i = 0;
        while (i < batch.Count)
        {
            var item = batch[i];
            var mesh = item.Renderer.DrawMesh!;
            if (instancing && item.Material.Shader.SupportsInstancing)
            {
                var end = EndOfGroup(i, mesh);
                // A group of one falls through to the plain draw below.
                if (end - i > 1)
                {
                    for (var k = i; k < end; k++)
                    {
                        instanceWorlds[k - i] = batch[k].Renderer.LocalToWorldMatrix;
                        instanceMaterials[k - i] = batch[k].Material;
                    }
                    device.DrawMeshInstanced(mesh, instanceWorlds.AsSpan(0, end - i), instanceMaterials.AsSpan(0, end - i), item.Pass, stateBlock);
                    // Drops the references so that the array does not keep materials alive; the
                    // matrices hold none and are simply overwritten.
                    Array.Clear(instanceMaterials, 0, end - i);
                    i = end;
                    continue;
                }
            }
            var world = item.Renderer.LocalToWorldMatrix;
            if (overrideMaterial != null)
            {
                // The item's own material decided the filtering and sorting; here it only goes
                // along as the last argument, while the override and its own pass index are what
                // gets drawn.
                device.DrawMesh(mesh, world, overrideMaterial, drawing.OverrideMaterialPassIndex, stateBlock, item.Material);
            }
            else
            {
                device.DrawMesh(mesh, world, item.Material, item.Pass, stateBlock, null);
            }
            i++;
        }
        // Lets go of the renderers and materials until the next call.
        batch.Clear();
    }

    /// <summary>
    /// Tag order decides, not pass order: with tags Forward, DefaultUnlit and a shader whose passes
    /// are DefaultUnlit, Forward, the result is 1. When no tag matches it is -1, and the caller
    /// skips the slot.
    /// </summary>
    private static int FindPass(Shader shader, IReadOnlyList<ShaderTagId> tags)
    {
        foreach (var tag in tags)
        {
            var pass = shader.FindPass(tag.Name);
            if (pass >= 0)
            {
                return pass;
            }
        }
        return -1;
    }

    /// <summary>One past the last item from start on that can join one instanced draw.</summary>
    private int EndOfGroup(int start, Mesh mesh)
    {
        var first = batch[start];
        var hash = first.Material.SharedStateHash;
        var end = start + 1;
        // Only neighbours are compared, so how much merges depends on Sort. With 2500 matching
        // items the cap gives draws of 1024, 1024 and 452.
        while (end < batch.Count && end - start < MaxInstances)
        {
            var next = batch[end];
            if (next.Renderer.DrawMesh != mesh || next.Material.Shader != first.Material.Shader || next.Pass != first.Pass || next.Material.SharedStateHash != hash)
            {
                break;
            }
            end++;
        }
        return end;
    }

    private void Sort(SortingCriteria criteria, bool groupForInstancing)
    {
        // Without criteria the batch stays in the order culling gave.
        if (criteria == SortingCriteria.None)
        {
            return;
        }
        var backToFront = (criteria & SortingCriteria.BackToFront) != 0;
        // Opaque draws may be reordered to keep objects that can share a draw together; depth keeps them right.
        var group = groupForInstancing && !backToFront && (criteria & SortingCriteria.OptimizeStateChanges) != 0;
        var byQueue = (criteria & SortingCriteria.RenderQueue) != 0;
        var byLayer = (criteria & SortingCriteria.SortingLayer) != 0;
        // List.Sort is not stable, so items equal on all the compared keys may end up in either
        // order.
        batch.Sort((a, b) =>
        {
            if (byLayer)
            {
                var c = a.Renderer.SortingLayer.CompareTo(b.Renderer.SortingLayer);
                if (c != 0)
                {
                    return c;
                }
                c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
                if (c != 0)
                {
                    return c;
                }
            }
            if (byQueue)
            {
                var c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
                if (c != 0)
                {
                    return c;
                }
            }
            if (group)
            {
                // Identity hashes give no meaningful order and only bring equal objects together.
                // Two shaders or meshes that share a hash may split a group but not wrongly join
                // one, since EndOfGroup compares the objects themselves.
                var c = RuntimeHelpers.GetHashCode(a.Material.Shader).CompareTo(RuntimeHelpers.GetHashCode(b.Material.Shader));
                if (c != 0)
                {
                    return c;
                }
                c = RuntimeHelpers.GetHashCode(a.Renderer.DrawMesh).CompareTo(RuntimeHelpers.GetHashCode(b.Renderer.DrawMesh));
                if (c != 0)
                {
                    return c;
                }
                c = a.Material.SharedStateHash.CompareTo(b.Material.SharedStateHash);
                if (c != 0)
                {
                    return c;
                }
            }
            // Distance is the last key: of 4 and 25, back to front draws 25 first, otherwise 4
            // comes first.
            return backToFront ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });
    }

    private void Run(RenderCommand command)
    {
        switch (command)
        {
            case RenderCommand.Blit blit:
                device.Blit(Resolve(blit.Source), ResolveTarget(blit.Destination), blit.Material, blit.Pass);
                break;
            case RenderCommand.SetGlobalTexture global:
                ShaderGlobals.SetTexture(global.NameId, Resolve(global.Texture)
                    ?? throw new InvalidOperationException("the camera target cannot be bound as a texture; copy it first"));
                break;
            case RenderCommand.GetTemporaryRT get:
                // Asking again for an id in use gives the old texture back first; with an equal
                // descriptor the pool can hand that same one straight out again.
                if (temporaries.Remove(get.NameId, out var old))
                {
                    RenderTexture.ReleaseTemporary(old);
                }
                var texture = RenderTexture.GetTemporary(get.Descriptor);
                // A pooled texture may still carry the filter of its last user.
                texture.FilterMode = get.Filter;
                temporaries[get.NameId] = texture;
                break;
            case RenderCommand.ReleaseTemporaryRT release:
                // Releasing an id that is not allocated does nothing.
                if (temporaries.Remove(release.NameId, out var released))
                {
                    RenderTexture.ReleaseTemporary(released);
                }
                break;
            case RenderCommand.SetRenderTarget target:
                device.SetRenderTarget(ResolveTarget(target.Target));
                break;
            case RenderCommand.ClearRenderTarget clear:
                device.Clear(clear.Color, clear.Depth, clear.BackgroundColor);
                break;
            case RenderCommand.DrawMesh draw:
                device.DrawMesh(draw.Mesh, draw.Matrix, draw.Material, draw.Pass, new RenderStateBlock(RenderStateMask.Nothing), null);
                break;
            case RenderCommand.BeginSample begin:
                device.BeginSample(begin.Name);
                break;
            case RenderCommand.EndSample end:
                device.EndSample(end.Name);
                break;
        }
    }

    /// <summary>The texture an identifier names; null for the camera target.</summary>
    private Texture? Resolve(RenderTargetIdentifier id)
    {
        // The camera flag must be tested first: CameraTarget also has a null texture and id 0, so
        // it would otherwise be looked up as temporary 0.
        if (id.IsCameraTarget)
        {
            return null;
        }
        if (id.Texture != null)
        {
            return id.Texture;
        }
        return temporaries.TryGetValue(id.TemporaryId, out var texture)
            ? texture
            : throw new InvalidOperationException($"temporary target {id.TemporaryId} was not allocated");
    }

    /// <summary>
    /// Null passes through as the camera target; a texture that is not a RenderTexture throws
    /// before it reaches the device.
    /// </summary>
    private RenderTexture? ResolveTarget(RenderTargetIdentifier id) => Resolve(id) switch
    {
        null => null,
        RenderTexture rt => rt,
        var other => throw new InvalidOperationException($"{other.Name} is not a render target"),
    };
}
