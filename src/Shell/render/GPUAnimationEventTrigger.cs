using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>
/// Fires the named events of a texture-baked animation: each update it works out the frame the
/// material is playing and fires every event frame passed since the last update, each once.
/// </summary>
[Description("A component firing its event data's events as frames are reached; SetEventData replaces the data, also after the first update.")]
public sealed class GPUAnimationEventTrigger : Behaviour
{
    private static readonly int ClipIdId = Shader.PropertyToID("_ClipId");
    private static readonly int AnimSpeedId = Shader.PropertyToID("_AnimSpeed");

    public GPUAnimationEventData? m_EventData;
    public Renderer? m_GPUAnimRenderer;
    public GPUAnimationEvent m_Events = new();
    public int m_PreFrame;
    public Vector4[] m_ClipsInfo = [];
    public int m_ClipIdPropertyID;
    public int m_AnimSpeedPropertyID;
    private bool started;

    public GPUAnimationEvent Events => m_Events;

    public int AnimationClipsCount => m_EventData?.ClipEvents.Count ?? 0;

    public Material? GPUAnimMaterial => (m_GPUAnimRenderer ??= GetComponent<Renderer>())?.Material;

    public void TryTriggerEvent(int clipIndex, int currentFrame)
    {
        var clips = m_EventData?.ClipEvents;
        if (clips == null || clipIndex < 0 || clipIndex >= clips.Count)
        {
            return;
        }
        if (clips[clipIndex].TryGetValue(currentFrame, out var name))
        {
            m_Events.Invoke(clipIndex, currentFrame, name);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "动画事件:[{0}]触发在第{1}帧.", name, currentFrame));
        }
    }

    /// <summary>Replaces the events; after the first update the clip table is read again for the new data.</summary>
    public void SetEventData(GPUAnimationEventData? data)
    {
        m_EventData = data;
        if (started)
        {
            ReadClips();
        }
    }

    protected override void Start()
    {
        ReadClips();
        m_PreFrame = 0;
        started = true;
    }

    private void ReadClips()
    {
        var material = GPUAnimMaterial;
        m_ClipsInfo = new Vector4[AnimationClipsCount];
        for (var i = 0; i < m_ClipsInfo.Length; i++)
        {
            m_ClipsInfo[i] = material == null ? Vector4.Zero : GPUAnimationUtility.GetAnimationClipInfo(material, i);
        }
        m_ClipIdPropertyID = ClipIdId;
        m_AnimSpeedPropertyID = AnimSpeedId;
    }

    protected override void Update()
    {
        // Without clip maps there is no clip to follow; checked first, as most instances of a crowd have no events.
        if (m_ClipsInfo.Length == 0 || GPUAnimMaterial is not { } material)
        {
            return;
        }
        var v = material.GetVector(ClipIdId);
        var speed = material.GetFloat(AnimSpeedId);
        var clip = Math.Clamp((int)v.X, 0, m_ClipsInfo.Length - 1);
        var frame = GPUAnimationUtility.GetAnimationCurrentFrame(m_ClipsInfo[clip], speed, v.Y);
        if (frame > m_PreFrame)
        {
            for (var f = m_PreFrame + 1; f <= frame; f++)
            {
                TryTriggerEvent(clip, f);
            }
        }
        m_PreFrame = frame;
    }
}
