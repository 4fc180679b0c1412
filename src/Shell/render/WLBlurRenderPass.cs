using Engine;

namespace Game.Logic;

/// <summary>
/// Grabs the camera image at reduced size, blurs it in two material passes and publishes it as the
/// global "_UIGrabPassCacheRT" for UI backdrops. The camera image itself is left as it was.
/// </summary>
public sealed class WLBlurRenderPass : ScriptableRenderPass
{
    public const string m_ProfileTag = "UI Grab Pass";

    private static readonly int CacheId = Shader.PropertyToID("_UIGrabPassCacheRT");

    public WLBlurFeature.UIGrabPassSetting settings;
    public RenderTexture? m_UIGrabPassVerticalRT;
    public RenderTexture? m_UIGrabPassHorizontalRT;
    public RenderTexture? m_UIGrabPassCacheRT;
    private RenderTextureDescriptor? allocated;
    private RenderTargetIdentifier destination;

    public WLBlurRenderPass(WLBlurFeature.UIGrabPassSetting settings)
    {
        this.settings = settings;
        RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing;
    }

    /// <summary>Kept for callers that hand a destination; the pass publishes a global texture instead.</summary>
    public void Setup(RenderTargetIdentifier destination) => this.destination = destination;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        var descriptor = cameraTextureDescriptor;
        descriptor.DepthBufferBits = 0;
        // A scale that rounds a side to nothing still needs a one-pixel target to draw into.
        descriptor.Width = Math.Max(1, (int)(descriptor.Width * settings.renderScale));
        descriptor.Height = Math.Max(1, (int)(descriptor.Height * settings.renderScale));
        if (allocated == descriptor && m_UIGrabPassCacheRT != null)
        {
            return;
        }
        m_UIGrabPassCacheRT?.Release();
        m_UIGrabPassVerticalRT?.Release();
        m_UIGrabPassHorizontalRT?.Release();
        m_UIGrabPassCacheRT = Allocate(descriptor, "_UIGrabPassCacheRT");
        m_UIGrabPassVerticalRT = Allocate(descriptor, "_UIGrabPassVerticalBlurredRT");
        m_UIGrabPassHorizontalRT = Allocate(descriptor, "_UIGrabPassHorizontalBlurredRT");
        allocated = descriptor;
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        if (m_UIGrabPassCacheRT == null || m_UIGrabPassVerticalRT == null || m_UIGrabPassHorizontalRT == null)
        {
            return;
        }
        var material = settings.blurredMaterial ?? throw new InvalidOperationException("the UI blur has no blurred material");
        var cmd = CommandBufferPool.Get(m_ProfileTag);
        cmd.Blit(RenderTargetIdentifier.CameraTarget, m_UIGrabPassVerticalRT);
        cmd.Blit(m_UIGrabPassVerticalRT, m_UIGrabPassHorizontalRT, material, 0);
        cmd.Blit(m_UIGrabPassHorizontalRT, m_UIGrabPassCacheRT, material, 1);
        cmd.SetGlobalTexture(CacheId, m_UIGrabPassCacheRT);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }

    private static RenderTexture Allocate(RenderTextureDescriptor descriptor, string name) => new(descriptor)
    {
        Name = name,
        FilterMode = FilterMode.Bilinear,
        WrapMode = TextureWrapMode.Repeat,
        AnisoLevel = 1,
        MipMapBias = 0,
    };
}
