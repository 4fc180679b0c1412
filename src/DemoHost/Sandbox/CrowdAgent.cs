using Engine;
using Game.Logic;

namespace DemoHost.Sandbox;

/// <summary>Now and then interrupts the character's loop with a clip played once, then goes back to the loop.</summary>
public sealed class CrowdAgent : Behaviour
{
    private static readonly string[] Loops = ["idle", "walk", "run"];
    private float nextAction;
    private Random random = new(1);

    public GPUAnimation? Animation { get; set; }

    public string LoopClip { get; private set; } = "idle";

    public void Init(int seed)
    {
        random = new Random(seed);
        LoopClip = Loops[random.Next(Loops.Length)];
        nextAction = Time.CurrentTime + (float)random.NextDouble() * 6f;
    }

    protected override void Start()
    {
        Animation ??= GetComponent<GPUAnimation>();
        if (Animation == null)
        {
            return;
        }
        Animation.PlayAnimation(LoopClip, null);
        Animation.SetAnimSpeed(0.8f + (float)random.NextDouble() * 0.4f);
        // Start each loop at its own phase so the crowd does not move in lockstep.
        var clip = Animation.m_ClipId;
        clip.Y -= (float)random.NextDouble() * 2f;
        Animation.SetClipId(clip);
    }

    protected override void Update()
    {
        if (Animation == null || Time.CurrentTime < nextAction)
        {
            return;
        }
        nextAction = Time.CurrentTime + 3f + (float)random.NextDouble() * 6f;
        if (random.Next(3) == 0)
        {
            LoopClip = Loops[random.Next(Loops.Length)];
        }
        Animation.PlayAnimation("attack", LoopClip);
    }
}
