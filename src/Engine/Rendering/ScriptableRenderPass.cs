namespace Engine;

/// <summary>A step a renderer feature adds to a camera's frame, run at its <see cref="RenderPassEvent"/>.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>Called before <see cref="Execute"/> with the camera target's descriptor; allocate targets here.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);

    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }
}
