/*
 * Queues a grab-and-blur pass for a single camera picked by name. Create builds the pass and
 * records this feature as the latest instance; AddRenderPasses then adopts the first camera with
 * the configured name and enqueues the pass only when that camera is being rendered.
 */
using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Blurs the UI camera's image after post-processing so UI panels can show a blurred backdrop.</summary>
[Description("Grabs and blurs the named camera's image into the global \"_UIGrabPassCacheRT\"; Instance is the one created last (nil until one is installed, e.g. by RenderFeatures.AddBlur).")]
public sealed partial class WLBlurFeature : ScriptableRendererFeature
{
    public UIGrabPassSetting settings = new();
    public WLBlurRenderPass? m_GrabPassRenderPass;
    private Camera? uiCamera;

    public WLBlurFeature()
    {
        Name = nameof(WLBlurFeature);
    }

    public static WLBlurFeature? Instance => S.m_Instance;

    /// <summary>The camera whose image is grabbed, found by name once and kept while it exists.</summary>
    public Camera? UICamera => uiCamera;

    public override void Create()
    {
        S.m_Instance = this;
        m_GrabPassRenderPass = new WLBlurRenderPass(settings) { RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData.Camera;
        // The name is compared only while no living camera is held, so changing uiCameraName later
        // has no effect until the held camera is destroyed.
        if ((uiCamera == null || uiCamera.IsDestroyed) && camera.Name == settings.uiCameraName)
        {
            uiCamera = camera;
        }
        if (uiCamera != null && !uiCamera.IsDestroyed && uiCamera == camera && m_GrabPassRenderPass != null)
        {
            // Handing the settings over each time lets a settings object assigned after Create
            // reach the existing pass.
            m_GrabPassRenderPass.settings = settings;
            renderer.EnqueuePass(m_GrabPassRenderPass);
        }
    }

    public sealed class UIGrabPassSetting
    {
        /// <summary>
        /// Factor applied to each side of the camera image: at 0.3, 1920×1080 becomes 576×324.
        /// </summary>
        public float renderScale = 0.3f;
        public string uiCameraName = "";
        public Material? blurredMaterial;
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        internal WLBlurFeature? m_Instance;
    }
}
