using System.Numerics;
using Engine;
using Game.Logic;

namespace DemoHost.Sandbox;

/// <summary>Keeps an attachment on a bone of its parent's baked animation, reading the bone back from the texture.</summary>
public sealed class WeaponFollower : Behaviour
{
    public GPUAnimation? Animation { get; set; }

    /// <summary>Attach id in the texture's remap rows (0 is the right hand).</summary>
    public int AttachId { get; set; }

    /// <summary>Where the attachment sits in the model's bind pose.</summary>
    public Vector3 BindPosition { get; set; }

    protected override void LateUpdate()
    {
        var material = Animation?.GPUAnimMaterial;
        if (material == null)
        {
            return;
        }
        var bone = GPUAnimationUtility.GetAttachBoneTransform(material, AttachId, Vector3.One);
        Transform.LocalRotation = bone.Rotation;
        Transform.LocalPosition = Vector3.Transform(BindPosition, bone.ToMatrix());
    }
}
