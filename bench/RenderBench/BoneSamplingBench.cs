using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using DemoHost.Sandbox;
using Engine;
using Game.Logic;

namespace RenderBench;

/// <summary>
/// 1,000 attachments sampled per frame through the texture cache (clip lookup, frame, remap, three
/// pixels, decomposition), all in one call, against the same decomposition of the same twelve floats read
/// from a plain array at precomputed offsets. The same attachments sampled one call each are timed beside them.
/// </summary>
public static class BoneSamplingBench
{
    private const int Attachments = 1000;

    public static void Run()
    {
        var art = CrowdArt.Bake();
        var texture = (Texture2D)art.Figure.Material.GetTexture("_AnimTex")!;
        var data = GPUAnimationUtility.InitCaches(texture);
        var width = texture.Width;
        var bones = (width - 1) / 3;
        var random = new Random(5);
        var clips = new float[Attachments];
        var starts = new float[Attachments];
        var speeds = new float[Attachments];
        var ids = new int[Attachments];
        var offsets = new int[Attachments * 3];
        var frames = new int[Attachments];
        var flat = texture.RawFloats.ToArray();
        var poses = new GPUBoneData[Attachments];
        for (var i = 0; i < Attachments; i++)
        {
            clips[i] = random.Next(4);
            starts[i] = -(float)random.NextDouble() * 3;
            speeds[i] = 0.8f + (float)random.NextDouble() * 0.4f;
            ids[i] = random.Next(2);
            var info = GPUAnimationUtility.GetAnimClipData(data, (int)clips[i]);
            var frame = GPUAnimationUtility.GetAnimationCurrentFrame(info, speeds[i], starts[i]);
            var row = (int)info.X + frame - 1;
            var slot = GPUAnimationUtility.GetBoneIndex(data, ids[i]);
            frames[i] = frame;
            offsets[i * 3] = (row * width + slot) * 4;
            offsets[i * 3 + 1] = (row * width + slot + bones) * 4;
            offsets[i * 3 + 2] = (row * width + slot + 2 * bones) * 4;
        }

        // Neither side is inlined into the shared timing loop, so profile-guided inlining favours neither.
        [MethodImpl(MethodImplOptions.NoInlining)]
        double Sampled()
        {
            GPUAnimationUtility.GetAttachBoneTransforms(texture, clips, starts, speeds, ids, Vector3.One, poses);
            var sum = 0f;
            for (var i = 0; i < Attachments; i++)
            {
                sum += Checksum(poses[i]);
            }
            return sum;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        double SampledOneByOne()
        {
            var sum = 0f;
            for (var i = 0; i < Attachments; i++)
            {
                sum += Checksum(GPUAnimationUtility.GetAttachBoneTransform(texture, clips[i], starts[i], speeds[i], ids[i], Vector3.One));
            }
            return sum;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        double FromArray()
        {
            var sum = 0f;
            for (var i = 0; i < Attachments; i++)
            {
                var a = offsets[i * 3];
                var b = offsets[i * 3 + 1];
                var c = offsets[i * 3 + 2];
                var pose = GPUBoneData.FromMatrixRows(
                    new Vector4(flat[a], flat[a + 1], flat[a + 2], flat[a + 3]),
                    new Vector4(flat[b], flat[b + 1], flat[b + 2], flat[b + 3]),
                    new Vector4(flat[c], flat[c + 1], flat[c + 2], flat[c + 3]),
                    Vector3.One, frames[i]);
                sum += Checksum(pose);
            }
            return sum;
        }

        // Same answers first, so the two sides do the same work.
        if (Math.Abs(Sampled() - FromArray()) > 1e-3 || Sampled() != SampledOneByOne())
        {
            throw new InvalidOperationException("the two sides disagree");
        }
        // Many short rounds, the two sides alternating, after a warm-up long enough for the JIT's tiering to finish:
        // the fastest round of each side is the one least disturbed by the other work on a shared machine.
        var ours = new List<double>();
        var reference = new List<double>();
        var oneByOne = new List<double>();
        var sink = 0.0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            sink += Time(FromArray, []) + Time(Sampled, []) + Time(SampledOneByOne, []);
        }
        for (var round = 0; round < 60; round++)
        {
            sink += Time(FromArray, reference);
            sink += Time(Sampled, ours);
            sink += Time(SampledOneByOne, oneByOne);
        }
        var (o, r, single) = (ours.Min(), reference.Min(), oneByOne.Min());
        // Printed first: the comparison script reads the last line's ratio.
        Console.WriteLine($"bone sampling, {Attachments} attachments, one call each: {single:0.0} us, {single / r:0.00} times the array");
        Console.WriteLine($"bone sampling, {Attachments} attachments per frame: cached texture {o:0.0} us, array {r:0.0} us, ratio {o / r:0.00}x (target at most 1.5x) [{sink:0}]");
    }

    /// <summary>Every part of the pose, so that neither side's inlined decomposition can drop what goes unread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Checksum(in GPUBoneData pose) =>
        pose.Position.X + pose.Position.Y + pose.Position.Z + pose.Rotation.X + pose.Rotation.Y + pose.Rotation.Z + pose.Rotation.W +
        pose.Scale.X + pose.Scale.Y + pose.Scale.Z + pose.CurrentFrame;

    private static double Time(Func<double> body, List<double> results)
    {
        const int Frames = 50;
        var sink = 0.0;
        var watch = Stopwatch.StartNew();
        for (var f = 0; f < Frames; f++)
        {
            sink += body();
        }
        results.Add(watch.Elapsed.TotalMicroseconds / Frames);
        return sink;
    }
}
