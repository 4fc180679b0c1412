using System.ComponentModel;
using System.Numerics;
using Engine;

namespace Game.Logic;

/// <summary>Keeps an attachment on a bone of a baked animation, reading the bone back from the animation texture every frame.</summary>
[Description("A component keeping its object on a bone of a baked character each late update; Animation nil means it stays where it is.")]
public sealed class GPUBoneFollower : Behaviour
{
    private GPUBoneFollowerBatch? batch;

    public GPUAnimation? Animation { get; set; }

    /// <summary>Attach id in the texture's remap rows (the baker's attach bone list, in order).</summary>
    public int AttachId { get; set; }

    /// <summary>Where the attachment sits in the model's bind pose.</summary>
    public Vector3 BindPosition { get; set; }

    /// <summary>Where this follower sits in its loop's batch; -1 while disabled.</summary>
    internal int BatchSlot { get; set; } = -1;

    internal Material? CurrentMaterial => Animation is { IsDestroyed: false } animation ? animation.GPUAnimMaterial : null;

    protected override void OnEnable()
    {
        batch = GPUBoneFollowerBatch.Current;
        batch.Add(this);
    }

    protected override void OnDisable() => batch?.Remove(this);

    protected override void LateUpdate()
    {
        var material = CurrentMaterial;
        if (material == null)
        {
            return;
        }
        if (batch == null || !batch.TryGet(this, material, out var bone))
        {
            bone = GPUAnimationUtility.GetAttachBoneTransform(material, AttachId, Vector3.One);
        }
        Transform.LocalRotation = bone.Rotation;
        Transform.LocalPosition = Vector3.Transform(BindPosition, bone.ToMatrix());
    }
}
