/*
 * Checks that GPUBoneFollower objects, which take their poses from one shared
 * GPUBoneFollowerBatch, end up exactly where a separate call for each would put them. The first
 * follower to run its late update has the batch sampled for all, and the later ones read from it.
 * A Meddler placed second in that order changes clips, textures or followers between the sampling
 * and the reads. The expected placement is therefore worked out after the frame, from the state
 * the materials hold by then. The last test compares the memory allocated with and without active
 * followers.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

[Collection(Collections.Runtime)]
public class GPUBoneFollowerTests : ShellRuntimeTest
{
    private static readonly Lazy<Texture2D> ShiftedTexture = new(() =>
    {
        // The figure's bake with every bone moved by one unit: a pose read from the wrong texture shows.
        var source = RenderFixture.AnimTexture;
        var pixels = source.GetPixels();
        var floats = new float[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            // The fourth number of a bone pixel is one part of the translation, so adding 1 to all
            // three rows moves the bone by 1 along each axis. In the last column the same number
            // is the loop flag of a clip and has to stay as it is.
            var bone = i % source.Width != source.Width - 1;
            floats[4 * i] = p.X;
            floats[4 * i + 1] = p.Y;
            floats[4 * i + 2] = p.Z;
            floats[4 * i + 3] = bone ? p.W + 1 : p.W;
        }
        return Texture2D.CreateFloat(source.Width, source.Height, floats);
    });

    /// <summary>
    /// Two figures on different textures playing different clips, followers on them in turn, and a meddler whose late
    /// update runs right after the first follower's (late updates run in the order the behaviours came).
    /// </summary>
    private static (List<GPUBoneFollower> Followers, Meddler Meddler) AddFollowers(RenderFixture engine, int perFigure = 3)
    {
        var shifted = new Material(RenderFixture.SharedFigureMaterial);
        shifted.SetTexture("_AnimTex", ShiftedTexture.Value);
        var figures = new[] { engine.AddFigure("plain"), engine.AddFigure("shifted", material: shifted) };
        var followers = new List<GPUBoneFollower>();
        Meddler? meddler = null;
        for (var i = 0; i < perFigure * figures.Length; i++)
        {
            // Even followers sit on the plain figure and odd ones on the shifted one, so
            // neighbours in the update order need different textures and clips.
            var figure = figures[i % figures.Length];
            followers.Add(BakedCharacter.Attach(figure, new SceneObject($"item{i}"), i % 3, new Vector3(0.1f * i, 1, -0.2f)));
            // Created on the first pass only, right after follower 0, which fixes its place in the
            // update order.
            meddler ??= new SceneObject("meddler").AddComponent<Meddler>();
        }
        // The animations need one frame to start before a clip can be played on them.
        engine.Frames(1);
        figures[0].GetComponent<GPUAnimation>()!.PlayAnimation(1);
        figures[1].GetComponent<GPUAnimation>()!.PlayAnimation(2);
        figures[1].GetComponent<GPUAnimation>()!.SetAnimSpeed(1.5f);
        return (followers, meddler!);
    }

    /// <summary>
    /// The reference pose: it reads the material as it is at the moment of the call and doesn't go
    /// through the batch.
    /// </summary>
    private static GPUBoneData Single(GPUBoneFollower follower) =>
        GPUAnimationUtility.GetAttachBoneTransform(follower.CurrentMaterial!, follower.AttachId, Vector3.One);

    private static int[] Bits(GPUBoneData pose) =>
        new[] { pose.Position.X, pose.Position.Y, pose.Position.Z, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W, pose.Scale.X, pose.Scale.Y, pose.Scale.Z }
            .Select(BitConverter.SingleToInt32Bits).Append(pose.CurrentFrame).ToArray();

    /// <summary>
    /// Position and rotation only, in the same order as Expected, so the two arrays can be compared
    /// element by element. The local scale isn't part of the check.
    /// </summary>
    private static int[] Placement(Transform t) =>
        new[] { t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W }
            .Select(BitConverter.SingleToInt32Bits).ToArray();

    /// <summary>Where the single call puts the follower now, to the bit.</summary>
    private static int[] Expected(GPUBoneFollower follower)
    {
        var bone = Single(follower);
        // The bind position goes through the whole bone matrix, scale included, while the rotation
        // is the bone's own.
        return new[] { Vector3.Transform(follower.BindPosition, bone.ToMatrix()) }
            .SelectMany(p => new[] { p.X, p.Y, p.Z })
            .Concat([bone.Rotation.X, bone.Rotation.Y, bone.Rotation.Z, bone.Rotation.W])
            .Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    [Fact]
    public void Followers_take_the_batched_pose_which_is_the_single_calls_to_the_bit()
    {
        using var engine = new RenderFixture(step: 0.037);
        var (followers, _) = AddFollowers(engine);
        var seen = new HashSet<int>();
        for (var frame = 0; frame < 6; frame++)
        {
            engine.Frames(1);
            foreach (var follower in followers)
            {
                Assert.True(GPUBoneFollowerBatch.Current.TryGet(follower, follower.CurrentMaterial!, out var batched), $"{follower.Name} has no batched pose");
                Assert.Equal(Bits(Single(follower)), Bits(batched));
                Assert.Equal(Expected(follower), Placement(follower.Transform));
                seen.Add(Single(follower).CurrentFrame);
            }
        }
        // Guards against a test that passes on a standstill: if the clips didn't advance, the same
        // pose would match in all six frames.
        Assert.True(seen.Count > 3, "the poses did not move through the clips");
    }

    /// <summary>Runs its change once, in its late update, on the frame it is armed.</summary>
    private sealed class Meddler : Behaviour
    {
        public Action? Change { get; set; }

        protected override void LateUpdate()
        {
            // Change is cleared before it runs, so it can't run again on the next frame, and a
            // null Change afterwards proves that the late update took place.
            var change = Change;
            Change = null;
            change?.Invoke();
        }
    }

    public static TheoryData<string> Changes => ["clip", "speed", "attach id", "animation", "texture"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_follower_changed_after_the_batch_was_sampled_shows_the_change_that_frame(string change)
    {
        using var engine = new RenderFixture(step: 0.05);
        var (followers, meddler) = AddFollowers(engine);
        // Follower 2 sits on the plain figure, like 0 and 4. A new clip or speed on that figure
        // must therefore reach follower 4 as well, while follower 0 has already run.
        var target = followers[2];
        engine.Frames(3);

        var stale = default(GPUBoneData);
        var first = Array.Empty<int>();
        meddler.Change = () =>
        {
            // Taken before the change, this pose proves that the batch was already filled. It also
            // gives the stale value that the target must not show.
            Assert.True(GPUBoneFollowerBatch.Current.TryGet(target, target.CurrentMaterial!, out stale), "the batch was not sampled before the change");
            first = Placement(followers[0].Transform);
            var animation = target.Animation!;
            switch (change)
            {
                case "clip": animation.PlayAnimation(3); break;
                case "speed": animation.SetAnimSpeed(0.25f); break;
                case "attach id": target.AttachId = 0; break;
                // Follower 1 sits on the other figure, so the target now needs another material,
                // with another texture, clip and speed.
                case "animation": target.Animation = followers[1].Animation; break;
                default: target.CurrentMaterial!.SetTexture("_AnimTex", ShiftedTexture.Value); break;
            }
        };
        engine.Frames(1);

        Assert.Null(meddler.Change);
        // Without this check the test could pass on a change that makes no difference to the pose.
        Assert.NotEqual(Bits(stale), Bits(Single(target)));
        // The one that ran before the change keeps what it read; every one after it reads what is there now.
        Assert.Equal(first, Placement(followers[0].Transform));
        foreach (var follower in followers.Skip(1))
        {
            Assert.True(Expected(follower).SequenceEqual(Placement(follower.Transform)), follower.Name);
        }
    }

    [Fact]
    public void Followers_disabled_destroyed_or_enabled_during_the_late_updates_keep_the_others_exact()
    {
        using var engine = new RenderFixture(step: 0.05);
        var (followers, meddler) = AddFollowers(engine, perFigure: 4);
        var late = BakedCharacter.Attach(followers[0].Animation!.SceneObject, new SceneObject("late"), 1, Vector3.One);
        // Left out of the batch for now, so that it can join in the middle of a late update.
        late.Enabled = false;
        engine.Frames(2);
        var batch = GPUBoneFollowerBatch.Current;
        Assert.Equal(followers.Count, batch.Count);

        // One early in the list goes, which moves the last one into its place before the last one has run.
        var disabled = followers[1];
        var destroyed = followers[2];
        var gone = followers[3];
        var moved = followers[^1];
        var disabledAt = Placement(disabled.Transform);
        var movedPose = default(GPUBoneData);
        // Three ways to leave are used in one go: disabling, the ordinary Destroy on the component
        // and DestroyImmediate on the whole object. The follower moved into a freed place must
        // bring its sampled pose along, or it would read that of another one.
        meddler.Change = () =>
        {
            disabled.Enabled = false;
            SceneObject.Destroy(destroyed);
            SceneObject.DestroyImmediate(gone.SceneObject);
            late.Enabled = true;
            Assert.True(batch.TryGet(moved, moved.CurrentMaterial!, out movedPose), "the follower moved in the batch lost its pose");
        };
        engine.Frames(1);

        Assert.Equal(disabledAt, Placement(disabled.Transform));
        Assert.Equal(Bits(Single(moved)), Bits(movedPose));
        // Of the eight followers three have gone and one has joined, which leaves six. The late
        // one isn't checked in this frame, because it joined after the sampling; it has to be
        // exact after the two frames below.
        var live = followers.Where(f => f != disabled && f != destroyed && f != gone).Append(late).ToList();
        Assert.Equal(live.Count, batch.Count);
        foreach (var follower in live.Where(f => f != late))
        {
            Assert.True(Expected(follower).SequenceEqual(Placement(follower.Transform)), follower.Name);
        }

        engine.Frames(2);
        foreach (var follower in live)
        {
            Assert.True(batch.TryGet(follower, follower.CurrentMaterial!, out _), $"{follower.Name} has no batched pose");
            Assert.True(Expected(follower).SequenceEqual(Placement(follower.Transform)), follower.Name);
        }
        Assert.Equal(disabledAt, Placement(disabled.Transform));
    }

    /// <summary>
    /// With 300 followers, even a small allocation per follower would show clearly. The first five
    /// frames let buffers grow to their full size before the count starts.
    /// </summary>
    [Fact]
    public void A_warm_frame_of_followers_allocates_nothing()
    {
        using var engine = new RenderFixture(step: 0.05);
        var (followers, _) = AddFollowers(engine, perFigure: 150);
        engine.Frames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frames(10);
        var withFollowers = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var follower in followers)
        {
            follower.Enabled = false;
        }
        // The same ten frames without followers measure what the rest of the engine allocates.
        // Equal totals mean that the followers add nothing, even if the engine itself isn't free
        // of allocations.
        engine.Frames(5);
        before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frames(10);
        var without = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(without, withFollowers);
    }
}
