using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>
/// The bone poses of one loop's enabled followers, sampled together once a frame, texture by texture, when the
/// first follower's late update asks. A follower takes its pose from here only while everything the pose was read
/// from is still as it was (its material, that material's version, its attach id, the frame and the clock), so the
/// pose is the single call's to the bit whatever ran in between; otherwise it samples on its own.
/// </summary>
internal sealed partial class GPUBoneFollowerBatch
{
    private static readonly int AnimTexId = Shader.PropertyToID("_AnimTex");
    private static readonly int AnimSpeedId = Shader.PropertyToID("_AnimSpeed");
    private static readonly int ClipIdId = Shader.PropertyToID("_ClipId");

    private readonly List<GPUBoneFollower> followers = [];
    private readonly Dictionary<AnimTexData, int> groupOf = new(ReferenceEqualityComparer.Instance);
    private long frame = -1;
    private float now;

    // By follower slot.
    private Entry[] entries = [];

    // By group: the texture and where its run starts in the grouped inputs.
    private AnimTexData[] groupData = [];
    private int[] groupStart = [];
    private int[] groupFill = [];

    // Grouped: each group's inputs side by side, the slot each came from and the poses.
    private int[] order = [];
    private float[] clips = [];
    private float[] starts = [];
    private float[] speeds = [];
    private int[] attachIds = [];
    private GPUBoneData[] poses = [];

    /// <summary>The running loop's batch.</summary>
    internal static GPUBoneFollowerBatch Current => S.m_Batch;

    internal int Count => followers.Count;

    internal void Add(GPUBoneFollower follower)
    {
        if (follower.BatchSlot >= 0)
        {
            return;
        }
        follower.BatchSlot = followers.Count;
        if (follower.BatchSlot < entries.Length)
        {
            entries[follower.BatchSlot] = default;
        }
        followers.Add(follower);
    }

    internal void Remove(GPUBoneFollower follower)
    {
        var slot = follower.BatchSlot;
        if (slot < 0 || slot >= followers.Count || followers[slot] != follower)
        {
            return;
        }
        var last = followers.Count - 1;
        if (slot != last)
        {
            var moved = followers[last];
            followers[slot] = moved;
            moved.BatchSlot = slot;
            if (last < entries.Length)
            {
                entries[slot] = entries[last];
            }
        }
        if (last < entries.Length)
        {
            entries[last] = default;
        }
        followers.RemoveAt(last);
        follower.BatchSlot = -1;
    }

    /// <summary>This frame's pose for a follower whose material is <paramref name="material"/>, if the batch holds it.</summary>
    internal bool TryGet(GPUBoneFollower follower, Material material, out GPUBoneData pose)
    {
        if (frame != Time.FrameCount)
        {
            Sample();
        }
        var slot = follower.BatchSlot;
        if ((uint)slot < (uint)followers.Count && slot < entries.Length)
        {
            ref readonly var e = ref entries[slot];
            if (ReferenceEquals(e.Material, material) && e.Version == material.Version && e.AttachId == follower.AttachId &&
                BitConverter.SingleToInt32Bits(now) == BitConverter.SingleToInt32Bits(Time.CurrentTime))
            {
                pose = e.Pose;
                return true;
            }
        }
        pose = default;
        return false;
    }

    private void Sample()
    {
        frame = Time.FrameCount;
        now = Time.CurrentTime;
        var count = followers.Count;
        Grow(count);
        var sampled = 0;
        AnimTexData? lastData = null;
        var lastGroup = -1;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            var follower = followers[i];
            if (follower.CurrentMaterial is not { } material)
            {
                e = default;
                continue;
            }
            // A material at the version of the last reading still holds what it held then: no need to look it up again.
            if (!ReferenceEquals(e.Material, material) || e.Version != material.Version || !ReferenceEquals(e.Texture!.CpuCache, e.Data))
            {
                // Only textures already copied: the copy is made (or fails) in the follower's own call, as it always was.
                if (material.GetTexture(AnimTexId) is not Texture2D { CpuCache: AnimTexData read } texture)
                {
                    e = default;
                    continue;
                }
                var clip = material.GetVector(ClipIdId);
                e = new Entry(material, material.Version, texture, read, clip.X, clip.Y, material.GetFloat(AnimSpeedId));
            }
            var data = e.Data!;
            if (!ReferenceEquals(data, lastData))
            {
                if (!groupOf.TryGetValue(data, out lastGroup))
                {
                    lastGroup = groupOf.Count;
                    groupOf.Add(data, lastGroup);
                    groupData[lastGroup] = data;
                    groupFill[lastGroup] = 0;
                }
                lastData = data;
            }
            e.AttachId = follower.AttachId;
            e.Group = lastGroup;
            groupFill[lastGroup]++;
            sampled++;
        }
        var groups = groupOf.Count;
        for (int g = 0, at = 0; g < groups; g++)
        {
            groupStart[g] = at;
            at += groupFill[g];
            groupFill[g] = groupStart[g];
        }
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Material is null)
            {
                continue;
            }
            var k = groupFill[e.Group]++;
            order[k] = i;
            clips[k] = e.Clip;
            starts[k] = e.Start;
            speeds[k] = e.Speed;
            attachIds[k] = e.AttachId;
        }
        for (var g = 0; g < groups; g++)
        {
            var start = groupStart[g];
            var length = groupFill[g] - start;
            GPUAnimationUtility.GetAttachBoneTransforms(
                groupData[g], clips.AsSpan(start, length), starts.AsSpan(start, length), speeds.AsSpan(start, length),
                attachIds.AsSpan(start, length), Vector3.One, poses.AsSpan(start, length), now);
        }
        for (var k = 0; k < sampled; k++)
        {
            entries[order[k]].Pose = poses[k];
        }
        // The group tables only serve this pass: holding the texture copies past it would keep a left battle's alive.
        Array.Clear(groupData, 0, groups);
        groupOf.Clear();
    }

    /// <summary>Room for every follower; grows with the follower count only, so a warm frame allocates nothing.</summary>
    private void Grow(int count)
    {
        if (entries.Length >= count)
        {
            return;
        }
        var size = Math.Max(count, entries.Length * 2);
        Array.Resize(ref entries, size);
        groupData = new AnimTexData[size];
        groupStart = new int[size];
        groupFill = new int[size];
        order = new int[size];
        clips = new float[size];
        starts = new float[size];
        speeds = new float[size];
        attachIds = new int[size];
        poses = new GPUBoneData[size];
    }

    private struct Entry(Material material, int version, Texture2D texture, AnimTexData data, float clip, float start, float speed)
    {
        public readonly Material? Material = material;
        public readonly int Version = version;
        public readonly Texture2D? Texture = texture;
        public readonly AnimTexData? Data = data;
        public readonly float Clip = clip;
        public readonly float Start = start;
        public readonly float Speed = speed;
        public int AttachId;
        public int Group;
        public GPUBoneData Pose;
    }

    [RuntimeState(typeof(EngineRuntime))]
    private sealed class State
    {
        internal readonly GPUBoneFollowerBatch m_Batch = new();
    }
}
