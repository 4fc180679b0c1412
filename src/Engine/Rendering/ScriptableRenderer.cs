namespace Engine;

/// <summary>
/// Draws one camera: its features enqueue passes, which run in event order around the built-in
/// steps (opaques, transparents, then the screen-space UI queue after post-processing).
/// </summary>
public sealed class ScriptableRenderer
{
    private static readonly ShaderTagId[] ForwardTags = [new("Forward"), new("DefaultUnlit"), new("ForwardOnly"), new("LegacyForward")];

    // Where the built-in steps sit among the pass events.
    private const int OpaqueSlot = 275;
    private const int TransparentSlot = 475;
    private const int UISlot = 650;

    private readonly List<ScriptableRenderPass> queue = [];
    private readonly List<ScriptableRendererFeature> features;

    public ScriptableRenderer(List<ScriptableRendererFeature> features)
    {
        this.features = features;
    }

    public IReadOnlyList<ScriptableRendererFeature> Features => features;

    /// <summary>The passes enqueued for the camera being drawn, in the order they run.</summary>
    public IReadOnlyList<ScriptableRenderPass> ActivePasses => queue;

    public RenderTargetIdentifier CameraColorTarget => RenderTargetIdentifier.CameraTarget;

    public void EnqueuePass(ScriptableRenderPass pass) => queue.Add(pass);

    internal void Render(ScriptableRenderContext context, ref RenderingData data)
    {
        queue.Clear();
        foreach (var feature in features)
        {
            if (feature.IsActive)
            {
                feature.AddRenderPasses(this, ref data);
            }
        }
        // Stable: passes with the same event keep their enqueue order.
        var ordered = queue.Select((p, i) => (p, i)).OrderBy(x => (int)x.p.RenderPassEvent).ThenBy(x => x.i).Select(x => x.p).ToList();
        queue.Clear();
        queue.AddRange(ordered);

        var step = 0;
        foreach (var pass in queue)
        {
            RunBuiltinsBefore((int)pass.RenderPassEvent, ref step, context, data);
            RunPass(pass, context, ref data);
        }
        RunBuiltinsBefore(int.MaxValue, ref step, context, data);
    }

    private static void RunPass(ScriptableRenderPass pass, ScriptableRenderContext context, ref RenderingData data)
    {
        var cmd = CommandBufferPool.Get("Configure");
        try
        {
            pass.Configure(cmd, data.CameraData.CameraTargetDescriptor);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            pass.Execute(context, ref data);
            pass.FrameCleanup(cmd);
            context.ExecuteCommandBuffer(cmd);
        }
        catch (Exception e)
        {
            // One broken pass must not blank the rest of the frame.
            EngineLog.Exception(e, $"render pass {pass.GetType().Name} of camera {data.CameraData.Camera.Name}");
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    private static void RunBuiltinsBefore(int eventValue, ref int step, ScriptableRenderContext context, RenderingData data)
    {
        int[] slots = [OpaqueSlot, TransparentSlot, UISlot];
        while (step < slots.Length && slots[step] < eventValue)
        {
            var drawing = new DrawingSettings(ForwardTags[0], step == 0 ? data.CameraData.DefaultOpaqueSortFlags : SortingCriteria.CommonTransparent);
            for (var i = 1; i < ForwardTags.Length; i++)
            {
                drawing.SetShaderPassName(i, ForwardTags[i]);
            }
            var range = step switch
            {
                0 => RenderQueueRange.Opaque,
                1 => new RenderQueueRange(RenderQueueRange.Transparent.LowerBound, RenderQueues.UI - 1),
                _ => new RenderQueueRange(RenderQueues.UI, RenderQueueRange.All.UpperBound),
            };
            context.DrawRenderers(data.CullResults, drawing, new FilteringSettings(range));
            step++;
        }
    }
}
