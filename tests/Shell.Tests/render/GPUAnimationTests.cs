/*
 * Checks that GPUAnimation keeps its playback state in step with the materials that draw it. The
 * tests build a RenderFixture, add a figure and run frames before they play a clip, so that the
 * component has started. The state at the centre is one vector, m_ClipId: the running clip, its
 * start time, the clip before it and that clip's start time. The tests compare it with the _ClipId
 * property on the materials, and follow the queued clip in m_NextAnimIndex, where -1 means that
 * nothing waits.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

[Collection(Collections.Runtime)]
public class GPUAnimationTests : ShellRuntimeTest
{
    private static readonly int ClipId = Shader.PropertyToID("_ClipId");

    [Fact]
    public void Start_reads_clip_information_and_playing_the_running_clip_keeps_its_start()
    {
        using var engine = new RenderFixture();
        var anim = engine.AddFigure().GetComponent<GPUAnimation>()!;
        engine.Frames(2);
        Assert.Equal(4, anim.AnimationClipsCount);
        Assert.Equal(1.2f, anim.ClipInfos![3].Z, 4);
        Assert.Equal(0, anim.ClipInfos[3].W);

        // The last two numbers of the vector describe the clip being replaced, here clip 0 with
        // start time 0.
        anim.PlayAnimation(1);
        var started = anim.m_ClipId;
        Assert.Equal(new Vector4(1, Time.CurrentTime, 0, 0), started);
        // Five frames move the clock on, so a restart of clip 1 would show as a later start time.
        // Neither the method nor the AnimationIndex setter may restart a clip that already runs.
        engine.Frames(5);
        anim.PlayAnimation(1);
        anim.AnimationIndex = 1;
        Assert.Equal(started, anim.m_ClipId);
        Assert.Equal(started, anim.GPUAnimMaterial!.GetVector(ClipId));

        anim.PlayAnimation(2);
        Assert.Equal(new Vector4(2, Time.CurrentTime, 1, started.Y), anim.m_ClipId);
        Assert.Equal(2, anim.AnimationIndex);
    }

    /// <summary>
    /// Clip 3 lasts 1.2 s, so one run at speed 2 takes 0.6 s. With steps of 0.05 s, the checks at
    /// 0.55 s and 0.65 s fall on either side of the switch from attack (3) to idle (0).
    /// </summary>
    [Fact]
    public void Follow_up_starts_after_one_run_of_the_clip_at_its_speed()
    {
        using var engine = new RenderFixture(step: 0.05);
        var anim = engine.AddFigure().GetComponent<GPUAnimation>()!;
        engine.Frames(2);
        anim.SetAnimSpeed(2);
        anim.PlayAnimation("attack", "idle");
        var start = Time.CurrentTime;
        Assert.Equal(0, anim.m_NextAnimIndex);

        engine.RunUntil(start + 0.55f);
        Assert.Equal(3, anim.AnimationIndex);
        engine.RunUntil(start + 0.65f);
        Assert.Equal(0, anim.AnimationIndex);
        Assert.Equal(-1, anim.m_NextAnimIndex);
        Assert.Equal(3, anim.m_ClipId.Z);
    }

    [Fact]
    public void Null_follow_up_clears_and_unknown_clip_keeps_the_running_one()
    {
        using var engine = new RenderFixture();
        var anim = engine.AddFigure().GetComponent<GPUAnimation>()!;
        engine.Frames(2);
        anim.PlayAnimation("run", "idle");
        anim.PlayAnimation("run", null);
        Assert.Equal(-1, anim.m_NextAnimIndex);

        // The two names are resolved separately: the unknown "dance" leaves the running clip
        // alone, yet "walk" is still queued as 1. An unknown follow-up such as "fly" empties the
        // queue just as null does.
        var before = anim.m_ClipId;
        anim.PlayAnimation("dance", "walk");
        Assert.Equal(before, anim.m_ClipId);
        Assert.Equal(1, anim.m_NextAnimIndex);
        anim.PlayAnimation("run", "fly");
        Assert.Equal(-1, anim.m_NextAnimIndex);

        anim.m_NextAnimIndex = 3;
        anim.TryPlayNextAnim();
        Assert.Equal(3, anim.AnimationIndex);
        Assert.Equal(-1, anim.m_NextAnimIndex);
    }

    [Fact]
    public void Clock_switch_keeps_elapsed_time_and_sets_the_keyword()
    {
        using var engine = new RenderFixture();
        var anim = engine.AddFigure().GetComponent<GPUAnimation>()!;
        // At half scale the two clocks drift apart, so a switch has to move the start time too.
        // With a start at 2 on a scaled clock at 3, an unscaled clock at 6 needs a start at 5 to
        // keep 1 s elapsed.
        Time.TimeScale = 0.5f;
        engine.Frames(10);
        anim.PlayAnimation(1);
        engine.Frames(6);
        var elapsed = anim.GetCurrentTime() - anim.m_ClipId.Y;

        anim.UseUnscaledTime = true;
        Assert.True(anim.GPUAnimMaterial!.IsKeywordEnabled(GPUAnimation.KEYWORD_UNSCALED_TIME));
        Assert.Equal(Time.UnscaledTime, anim.GetCurrentTime());
        Assert.Equal(elapsed, anim.GetCurrentTime() - anim.m_ClipId.Y, 4);
        Assert.Equal(anim.m_ClipId, anim.GPUAnimMaterial.GetVector(ClipId));

        anim.UseUnscaledTime = false;
        Assert.False(anim.GPUAnimMaterial.IsKeywordEnabled(GPUAnimation.KEYWORD_UNSCALED_TIME));
        Assert.Equal(elapsed, anim.GetCurrentTime() - anim.m_ClipId.Y, 4);
    }

    [Fact]
    public void Child_renderers_speed_and_tint_stay_on_the_objects_own_materials()
    {
        using var engine = new RenderFixture();
        var figure = engine.AddFigure();
        var anim = figure.GetComponent<GPUAnimation>()!;
        var child = new SceneObject("sword", figure.Transform).AddComponent<MeshRenderer>();
        child.SharedMaterial = RenderFixture.SharedFigureMaterial;
        anim.AddChildrenRenderer(child);
        // Adding the same renderer again must change nothing: ChildrenRenders holds a single entry
        // below.
        anim.AddChildrenRenderer(child);
        var other = engine.AddFigure("other").GetComponent<GPUAnimation>()!;
        engine.Frames(2);

        anim.PlayAnimation(2);
        Assert.Single(anim.ChildrenRenders!);
        Assert.Equal(anim.m_ClipId, child.Material!.GetVector(ClipId));
        var follower = new Vector4(3, 1, 2, 0);
        other.OnParentGPUAnimationChanged(follower);
        Assert.Equal(follower, other.GPUAnimMaterial!.GetVector(ClipId));

        anim.SetAnimSpeed(1.5f);
        anim.SetColor(new Vector4(1, 0, 0, 1));
        Assert.Equal(1.5f, anim.GetAnimSpeed());
        Assert.Equal(new Vector4(1, 0, 0, 1), anim.GetColor());
        Assert.Equal(1f, other.GetAnimSpeed());
        // White tint and a zero clip vector on the shared material show that the writes above went
        // to per-object materials. A write to the shared one would reach the other figure as well.
        Assert.Equal(Vector4.One, RenderFixture.SharedFigureMaterial.GetColor("_BaseColor"));
        Assert.Equal(Vector4.Zero, RenderFixture.SharedFigureMaterial.GetVector(ClipId));
    }

    /// <summary>
    /// Without the texture the clip infos stay zero, so a clip has length 0 and its run is over at
    /// once: one frame later "walk" (1) has replaced "attack".
    /// </summary>
    [Fact]
    public void Without_an_animation_texture_the_pending_follow_up_starts_next_frame()
    {
        using var engine = new RenderFixture();
        var plain = new Material(Shader.Find("Plov/UnlitTexture")!);
        var anim = engine.AddFigure(material: plain).GetComponent<GPUAnimation>()!;
        engine.Frames(2);
        Assert.All(anim.ClipInfos!, info => Assert.Equal(Vector4.Zero, info));
        anim.PlayAnimation("attack", "walk");
        engine.Frames(1);
        Assert.Equal(1, anim.AnimationIndex);
    }
}
