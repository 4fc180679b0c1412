/*
 * Switches a renderer between baked clips by sending one vector, m_ClipId, to its materials and to
 * those of the child renderers. Callers go through PlayAnimation, which builds the vector from the
 * current clock and hands it to SetClipId, the one place that stores and distributes it. Start
 * sends the stored vector again and builds the clip table through GPUAnimationUtility, so clip
 * lengths are known only from then on. Update compares the running clip's elapsed time with that
 * table and starts the queued follow-up.
 */
using System.ComponentModel;
using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>
/// Plays clips of a texture-baked animation by writing which clip runs and since when into the
/// material; the vertex shader does the skinning. Chains a follow-up clip after one run of the
/// current one and keeps child renderers on the same clip.
/// </summary>
[Description("Plays clips of a texture-baked animation by setting its material's clip and start time; PlayAnimation(name[, next]) switches at once; main thread.")]
public sealed class GPUAnimation : Behaviour
{
    public const string ANIM_TRANS = "_AnimTransDuration";
    public const string ANIM_CLIP_ID = "_ClipId";
    public const string KEYWORD_UNSCALED_TIME = "UNSCALED_TIME";

    private static readonly int ClipIdId = Shader.PropertyToID(ANIM_CLIP_ID);
    private static readonly int AnimSpeedId = Shader.PropertyToID("_AnimSpeed");
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    public string[] m_AnimNames = [];
    public List<Renderer>? m_ChildrenRenders;
    public bool m_UseUnscaledTime;
    /// <summary>
    /// X is the current clip index and Y its start time; Z and W hold the same pair for the clip
    /// played before it.
    /// </summary>
    public Vector4 m_ClipId;
    public Renderer? m_GpuRenderer;
    /// <summary>
    /// Index into m_AnimNames of the clip to play after the current one; a negative value means
    /// nothing is queued.
    /// </summary>
    public int m_NextAnimIndex = -1;
    public Vector4[] m_ClipsInfo = [];
    public int m_ClipIdPropertyID;
    public int m_AnimSpeedPropertyID;
    public int m_BaseColorPropertyID;

    public string[] AnimNames
    {
        get => m_AnimNames;
        set => m_AnimNames = value;
    }

    public List<Renderer>? ChildrenRenders => m_ChildrenRenders;

    public bool UseUnscaledTime
    {
        get => m_UseUnscaledTime;
        set
        {
            if (value == m_UseUnscaledTime)
            {
                return;
            }
            // Must be read before the flag flips, because GetCurrentTime picks its clock by that
            // flag.
            var oldClock = GetCurrentTime();
            m_UseUnscaledTime = value;
            if (FindRenderer() != null && m_ClipId.Y > 0)
            {
                // Keep how far the clip has run; only the clock it is measured on changes.
                var elapsed = oldClock - m_ClipId.Y;
                var clip = m_ClipId;
                // Moves the start time onto the new clock: a clip started at 10 and now at 12 has
                // run 2 seconds, so if the new clock reads 50 the start becomes 48.
                clip.Y = GetCurrentTime() - elapsed;
                SetClipId(clip);
            }
            UpdateUnscaledTimeKeyword();
        }
    }

    public int AnimationIndex
    {
        get => (int)m_ClipId.X;
        set => PlayAnimation(value);
    }

    public int AnimationClipsCount => m_AnimNames.Length;

    /// <summary>The renderer's own material instance; null when there is no renderer.</summary>
    public Material? GPUAnimMaterial => FindRenderer()?.Material;

    public Vector4[]? ClipInfos => m_AnimNames.Length == 0 ? null : m_ClipsInfo;

    public float GetCurrentTime() => m_UseUnscaledTime ? Time.UnscaledTime : Time.CurrentTime;

    public void PlayAnimation(int animIndex)
    {
        // Asking for the clip already set keeps its start time, so a repeated call does not
        // restart it.
        if (animIndex == (int)m_ClipId.X)
        {
            return;
        }
        // The outgoing pair moves to Z and W: with clip 0 started at 3, playing clip 2 at time 10
        // gives (2, 10, 0, 3).
        SetClipId(new Vector4(animIndex, GetCurrentTime(), m_ClipId.X, m_ClipId.Y));
    }

    /// <summary>
    /// An unknown animName leaves the current clip running, yet the follow-up is still replaced; a
    /// null or unknown loopName clears it.
    /// </summary>
    public void PlayAnimation(string animName, string? loopName)
    {
        var index = Array.IndexOf(m_AnimNames, animName);
        if (index >= 0)
        {
            PlayAnimation(index);
        }
        m_NextAnimIndex = loopName == null ? -1 : Array.IndexOf(m_AnimNames, loopName);
    }

    public void TryPlayNextAnim()
    {
        var next = m_NextAnimIndex;
        m_NextAnimIndex = -1;
        PlayAnimation(next);
    }

    public void SetClipId(Vector4 clipId)
    {
        // Stored before the renderer is looked up, so a clip chosen while there is none is kept
        // and sent by Start.
        m_ClipId = clipId;
        var renderer = FindRenderer();
        if (renderer != null)
        {
            foreach (var material in renderer.Materials)
            {
                material?.SetVector(ClipIdId, clipId);
            }
        }
        if (m_ChildrenRenders == null)
        {
            return;
        }
        foreach (var child in m_ChildrenRenders)
        {
            // Children may be destroyed while still listed; they are skipped here and stay in the
            // list.
            if (child == null || child.IsDestroyed)
            {
                continue;
            }
            foreach (var material in child.Materials)
            {
                material?.SetVector(ClipIdId, clipId);
            }
        }
    }

    public void OnParentGPUAnimationChanged(Vector4 clipId) => SetClipId(clipId);

    public void SetAnimSpeed(float speed) => GPUAnimMaterial?.SetFloat(AnimSpeedId, speed);

    public float GetAnimSpeed() => GPUAnimMaterial?.GetFloat(AnimSpeedId) ?? 0f;

    public void SetColor(Vector4 color) => GPUAnimMaterial?.SetColor(BaseColorId, color);

    public Vector4 GetColor() => GPUAnimMaterial?.GetColor(BaseColorId) ?? Vector4.One;

    public void SetAnimNames(string[] names) => m_AnimNames = names;

    public void SetEventData(GPUAnimationEventData data)
    {
    }

    /// <summary>
    /// Adding a renderer twice has no effect. Nothing is written to it here; it receives the clip
    /// with the next SetClipId.
    /// </summary>
    public void AddChildrenRenderer(Renderer renderer)
    {
        m_ChildrenRenders ??= [];
        if (!m_ChildrenRenders.Contains(renderer))
        {
            m_ChildrenRenders.Add(renderer);
        }
    }

    public void UpdateUnscaledTimeKeyword()
    {
        var material = GPUAnimMaterial;
        if (material == null)
        {
            return;
        }
        if (m_UseUnscaledTime)
        {
            material.EnableKeyword(KEYWORD_UNSCALED_TIME);
        }
        else
        {
            material.DisableKeyword(KEYWORD_UNSCALED_TIME);
        }
    }

    protected override void Start()
    {
        FindRenderer();
        SetClipId(m_ClipId);
        var material = GPUAnimMaterial;
        m_ClipsInfo = new Vector4[m_AnimNames.Length];
        for (var i = 0; i < m_AnimNames.Length; i++)
        {
            // The position in m_AnimNames doubles as the clip's index in the texture, so the names
            // must follow the texture's order.
            m_ClipsInfo[i] = material == null ? Vector4.Zero : GPUAnimationUtility.GetAnimationClipInfo(material, i);
        }
        m_ClipIdPropertyID = ClipIdId;
        m_AnimSpeedPropertyID = AnimSpeedId;
        m_BaseColorPropertyID = BaseColorId;
        UpdateUnscaledTimeKeyword();
    }

    protected override void Update()
    {
        if (m_NextAnimIndex < 0)
        {
            return;
        }
        var material = GPUAnimMaterial;
        if (material == null)
        {
            return;
        }
        // Clip and start time come from the material rather than m_ClipId, so the wait follows
        // what is actually being drawn.
        var v = material.GetVector(ClipIdId);
        var speed = material.GetFloat(AnimSpeedId);
        // Without clip information the length is 0, so the follow-up starts at once.
        var length = m_ClipsInfo.Length == 0 ? 0f : m_ClipsInfo[Math.Clamp((int)v.X, 0, m_ClipsInfo.Length - 1)].Z;
        // Speed scales the elapsed time: a clip of length 1.5 at speed 2, started at 10, hands
        // over once the clock reaches 10.75. At speed 0 a clip with a positive length never does.
        if (speed * (GetCurrentTime() - v.Y) >= length)
        {
            PlayAnimation(m_NextAnimIndex);
            m_NextAnimIndex = -1;
        }
    }

    private Renderer? FindRenderer()
    {
        // The lookup is repeated only while the cached renderer is missing or destroyed; the
        // result can still be null, which callers check.
        if (m_GpuRenderer == null || m_GpuRenderer.IsDestroyed)
        {
            m_GpuRenderer = GetComponent<Renderer>();
        }
        return m_GpuRenderer;
    }
}
