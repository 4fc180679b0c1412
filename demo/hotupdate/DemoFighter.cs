using Engine;
using Game.Logic;

namespace Game.Bussiness;

/// <summary>One character of the battle's crowd: its own loop at its own phase, an attack now and then played once before going back to it.</summary>
public sealed class DemoFighter : Behaviour
{
    private static readonly string[] Loops = ["idle", "walk", "run"];
    private GPUAnimation? animation;
    private Random random = new(1);
    private string loop = "idle";
    private float nextAttack;

    public void Init(GPUAnimation gpuAnimation, int seed)
    {
        animation = gpuAnimation;
        random = new Random(seed * 7919 + 17);
        loop = Loops[random.Next(Loops.Length)];
        nextAttack = Time.CurrentTime + 1f + (float)random.NextDouble() * 5f;
    }

    protected override void Start()
    {
        if (animation is null)
        {
            return;
        }
        animation.PlayAnimation(loop, null);
        var clip = animation.m_ClipId;
        clip.Y -= (float)random.NextDouble() * 2f;
        animation.SetClipId(clip);
    }

    protected override void Update()
    {
        if (animation is null || Time.CurrentTime < nextAttack)
        {
            return;
        }
        nextAttack = Time.CurrentTime + 3f + (float)random.NextDouble() * 5f;
        animation.PlayAnimation("attack", loop);
    }
}
