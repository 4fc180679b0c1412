namespace Engine;

/// <summary>A step a renderer feature adds to a camera's frame, run at its <see cref="RenderPassEvent"/>.</summary>
public abstract class ScriptableRenderPass
{
    protected ScriptableRenderPass()
    {
        ProfilingSampler = new ProfilingSampler(GetType().Name);
    }

    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The pass's own name in frame captures; a subclass's type name unless it sets another.</summary>
    public ProfilingSampler ProfilingSampler { get; protected set; }

    /// <summary>Called before <see cref="Execute"/> with the camera target's descriptor; allocate targets here.</summary>
    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    public abstract void Execute(ScriptableRenderContext context, ref RenderingData renderingData);

    public virtual void FrameCleanup(CommandBuffer cmd)
    {
    }
}
