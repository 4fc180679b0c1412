using System.Numerics;
using Engine;
using Game.Logic;

namespace Game.Bussiness;

/// <summary>Keeps the sword on the right hand of its character's baked animation, read back from the animation texture each frame.</summary>
public sealed class DemoSwordHand : Behaviour
{
    public GPUAnimation? Animation { get; set; }

    /// <summary>Where the grip sits in the character's bind pose.</summary>
    public Vector3 BindPosition { get; set; }

    protected override void LateUpdate()
    {
        if (Animation?.GPUAnimMaterial is not { } material)
        {
            return;
        }
        var bone = GPUAnimationUtility.GetAttachBoneTransform(material, 0, Vector3.One);
        Transform.LocalRotation = bone.Rotation;
        Transform.LocalPosition = Vector3.Transform(BindPosition, bone.ToMatrix());
    }
}
