/*
 * Checks the arithmetic that turns a clip, a start time, a speed and a clock into a texture row,
 * and that row into a bone pose. The texture is read through a CPU copy, AnimTexData, which
 * InitCaches makes once per texture and runtime. Its last column holds clip rows (start row, end
 * row, length, loop flag) and attach id remap entries, and the columns before it hold three matrix
 * rows per bone. Fast paths are held to a plain reference, mostly bit for bit: the library
 * operators, the single pixel lookup or the unbatched call. The final tests cover the lifetime of
 * the copy and materials without a usable texture.
 */
using System.Numerics;
using Engine;
using Game.Logic;

namespace Shell.Tests.render;

[Collection(Collections.Runtime)]
public class GPUAnimationUtilityTests : ShellRuntimeTest
{
    /// <summary>
    /// Frames count from 1, and rows 10 to 40 lie 30 steps apart. At 2.25 s a looping clip of 1 s
    /// is a quarter through: 0.25 * 30 = 7.5, which goes up to 8 and gives frame 9. At double
    /// speed, 0.25 s is half way: 15 steps and frame 16. A time before the start gives frame 1, and
    /// a clip that doesn't loop stops at 31.
    /// </summary>
    [Theory]
    [InlineData("looping, 2.25 s in, wraps to a quarter", true, 2.25f, 1f, 9)]
    [InlineData("not looping, past the end, clamped", false, 2.25f, 1f, 31)]
    [InlineData("just started", true, 0f, 1f, 1)]
    [InlineData("start in the future", true, -0.5f, 1f, 1)]
    [InlineData("double speed, half way", false, 0.25f, 2f, 16)]
    [InlineData("exactly at the end", false, 1f, 1f, 31)]
    public void Current_frame_of_a_clip_on_rows_10_to_40(string name, bool loop, float elapsed, float speed, int frame)
    {
        _ = name;
        Assert.Equal(frame, GPUAnimationUtility.GetAnimationCurrentFrame(10, 40, 1f, loop, 100f - elapsed, speed, 100f));
        // The overload that takes a clip pixel must agree although the pixel holds fractions: rows
        // 10.9 and 40.9 stand for 10 and 40, and a loop flag of 0.005 counts as not looping.
        Assert.Equal(frame, GPUAnimationUtility.GetAnimationCurrentFrame(new Vector4(10.9f, 40.9f, 1f, loop ? 1 : 0.005f), speed, 100f - elapsed, 100f));
    }

    [Fact]
    public void Looping_remainder_is_the_library_remainder_bit_for_bit()
    {
        float[] edges =
        [
            0f, -0f, 1f, -1f, 0.1f, 1.3f, 2.25f, 3f, 1e-3f, 1e-30f, 1e-45f, 5e-39f, 1e7f, 8388607f, 8388608f, 16777216f, 3.4e38f,
            float.Epsilon, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
            BitConverter.Int32BitsToSingle(0x3F7FFFFF), BitConverter.Int32BitsToSingle(0x3F800001),
        ];
        // Each edge value meets each other one with either operand negated, because the sign of a
        // remainder follows the dividend: -1 % 1 is -0, not 0.
        var pairs = edges.SelectMany(a => edges.SelectMany(b => new[] { (a, b), (-a, b), (a, -b) })).ToList();
        // Quotients near whole numbers are where a quotient from the reciprocal lands on the wrong side of an integer;
        // every third pair goes up to the largest quotient the reciprocal path takes.
        var random = new Random(27);
        for (var i = 0; i < 300_000; i++)
        {
            var b = (float)(random.NextDouble() * 4 + 1e-3);
            // Next leaves out its upper bound, so k stops at 4,194,303. It is drawn on each pass
            // but used only for odd i, which puts the large quotients in one pair out of six.
            var k = i % 3 == 2 ? random.Next(4_000_000, 4_194_304) : random.Next(1, 5000);
            // Even passes take a plain dividend from -20 to 80. Odd passes take k * b and move it
            // by up to two representable floats either way, so that the true quotient sits just
            // below, on or just above a whole number.
            var a = i % 2 == 0 ? (float)(random.NextDouble() * 100 - 20) : BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(k * b) + random.Next(-2, 3));
            pairs.Add((a, b));
        }
        foreach (var (a, b) in pairs)
        {
            var expected = a % b;
            var actual = GPUAnimationUtility.Remainder(a, b);
            // The bits are compared because == takes 0 and -0 as equal and would hide a lost sign.
            // NaN is let through separately, since its bit pattern may differ between two correct
            // results.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual) || (float.IsNaN(expected) && float.IsNaN(actual)),
                $"{a:R} % {b:R}: {expected:R}, got {actual:R}");
        }
    }

    /// <summary>
    /// The caller passes the reciprocal as a double, so that a length can be inverted once and used
    /// for many times. The product, rounded to float, must then equal the float division, also for
    /// a length of 0, where the reciprocal is infinite.
    /// </summary>
    [Fact]
    public void Fraction_from_the_reciprocal_is_the_division_bit_for_bit()
    {
        float[] edges =
        [
            0f, -0f, 1f, -1f, 0.1f, 1.3f, 3f, 1e-3f, 1e-30f, 1e-45f, 5e-39f, 1e7f, 16777216f, 3.4e38f,
            float.Epsilon, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
            BitConverter.Int32BitsToSingle(0x3F7FFFFF), BitConverter.Int32BitsToSingle(0x3F800001),
        ];
        var pairs = edges.SelectMany(t => edges.Select(length => (t, length))).ToList();
        // Quotients next to a point halfway between two floats are where a product rounded twice could go the other way.
        var random = new Random(41);
        for (var i = 0; i < 300_000; i++)
        {
            var length = (float)(random.NextDouble() * 8 + 1e-3);
            var q = (float)random.NextDouble();
            // The mean of q and the next float up is exact in double. Multiplying it by the length
            // gives a dividend whose quotient lies close to that midpoint, where the smallest
            // error flips the rounding.
            var halfway = ((double)q + BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(q) + 1)) / 2;
            // As in the remainder test, even passes take a plain value, here from -10 to 10, and
            // odd passes take the hard case moved by up to two floats.
            var t = i % 2 == 0 ? (float)(random.NextDouble() * 20 - 10) : BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits((float)(halfway * length)) + random.Next(-2, 3));
            pairs.Add((t, length));
        }
        foreach (var (t, length) in pairs)
        {
            var expected = t / length;
            var actual = GPUAnimationUtility.Fraction(t, 1.0 / length);
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual) || (float.IsNaN(expected) && float.IsNaN(actual)),
                $"{t:R} / {length:R}: {expected:R}, got {actual:R}");
        }
    }

    /// <summary>
    /// The values straddle the ends of int: 2147483520 is the last float below 2^31 and 2147483648
    /// the first that no longer fits, while -2147483648 still fits and -2147483904 doesn't.
    /// Saturating means that 3e9 becomes int.MaxValue and NaN becomes 0.
    /// </summary>
    [Fact]
    public void Row_conversion_is_the_saturating_conversion()
    {
        float[] values =
        [
            0f, -0f, 1f, -1f, 2.5f, -2.5f, 16777216f, 2147483520f, 2147483648f, 3e9f, -2147483648f, -2147483904f, -3e9f,
            float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        ];
        foreach (var x in values)
        {
            Assert.True((int)x == GPUAnimationUtility.ToInt(x), $"{x:R}: {(int)x}, got {GPUAnimationUtility.ToInt(x)}");
        }
    }

    [Fact]
    public void Decoded_clips_give_the_frame_the_clip_pixel_gives()
    {
        // Clip rows as a texture may hold them: ordinary, zero, negative and NaN lengths, a start past what an int
        // holds, and a loop flag just above and below its threshold. Clip indices past the rows read opaque black.
        Vector4[] infos =
        [
            new(10, 40, 1f, 1), new(10, 40, 1f, 0), new(3.7f, 9.2f, 0.35f, 0.011f), new(3, 9, 0.35f, 0.01f), new(5, 5, 0f, 1),
            new(5, 20, 0f, 0), new(2, 30, -1.5f, 1), new(0, 12, float.NaN, 1), new(3e9f, 4e9f, 2f, 1), new(-3e9f, 10, 1f, 0), new(-7, 60, 0.5f, 1),
        ];
        const int Width = 7;
        var pixels = new Vector4[Width * infos.Length];
        for (var i = 0; i < infos.Length; i++)
        {
            // A clip's row number is its index, and its data sits in the last column of that row.
            // With a width of 7, clip 2 is pixel 2 * 7 + 6 = 20.
            pixels[i * Width + Width - 1] = infos[i];
        }
        var data = new AnimTexData(pixels, (Width, infos.Length));
        float[] times = [0f, 0.2f, 0.35f, 0.999f, 1f, 2.25f, 7.3f, -0.6f, 1e6f, float.PositiveInfinity, float.NaN];
        // Indices -1, 11, 1000 and int.MinValue have no row here. Opaque black as a clip means
        // start 0, end 0, length 0 and a loop flag of 1, and the decoded copy must behave just
        // like that.
        foreach (var clip in new[] { -1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1000, int.MinValue })
        {
            var info = data.GetPixel(Width - 1, clip);
            foreach (var now in times)
            {
                foreach (var speed in new[] { 1f, 1.7f, -1f })
                {
                    var expected = GPUAnimationUtility.GetAnimationCurrentFrame(info, speed, 0.05f, now);
                    ref readonly var decoded = ref data.ClipAt(clip);
                    var row = GPUAnimationUtility.CurrentRow(decoded, 0.05f, speed, now);
                    // CurrentRow gives a row of the texture, while the older form gives a frame
                    // counted from 1 within the clip. For the first clip, row 18 from start 10 is
                    // frame 18 - 10 + 1 = 9.
                    Assert.True(row - decoded.Start + 1 == expected && decoded.Start == (int)info.X,
                        $"clip {clip} at {now} x{speed}: frame {expected}, decoded row {row} from start {decoded.Start}");
                }
            }
        }
    }

    [Fact]
    public void Many_attachments_at_once_are_each_sampled_as_alone_bit_for_bit()
    {
        // The clip rows above, bone pixels between them, over more attachments than one run of the batch holds; clip
        // indices, times, speeds and attach ids at their edges, so rows and slots also fall outside the copy.
        Vector4[] infos =
        [
            new(0, 9, 1f, 1), new(0, 9, 1f, 0), new(3.7f, 9.2f, 0.35f, 0.011f), new(5, 5, 0f, 1), new(2, 30, -1.5f, 1),
            new(0, 12, float.NaN, 1), new(3e9f, 4e9f, 2f, 1), new(-3e9f, 10, 1f, 0), new(-7, 60, 0.5f, 1), new(0, 9, float.PositiveInfinity, 1),
        ];
        const int Width = 7;
        var random = new Random(9);
        var pixels = Enumerable.Range(0, Width * infos.Length)
            .Select(_ => new Vector4(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 4)).ToArray();
        for (var i = 0; i < infos.Length; i++)
        {
            pixels[i * Width + Width - 1] = infos[i];
        }
        // Remap entries in the top rows: attach id 0 to slot 1, id 1 to slot 7 (past the row), the rest as themselves.
        pixels[Width * infos.Length - 1] = new Vector4(1, 1, 0, 0);
        pixels[Width * (infos.Length - 1) - 1] = new Vector4(7, 1, 0, 0);
        var data = new AnimTexData(pixels, (Width, infos.Length));

        // Clip indices arrive as floats and go through ToInt: 2.9 selects clip 2, -0.5 and NaN
        // select clip 0, and 3e9 saturates to an index far past the rows.
        float[] clipIndices = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 2.9f, -1, -0.5f, 10, 1e6f, 3e9f, float.NaN, float.NegativeInfinity];
        float[] starts = [0f, 0.05f, -2.5f, 7.3f, 1e6f, float.NaN, float.NegativeInfinity];
        float[] speeds = [1f, 1.7f, 0.8f, -1f, 0f, float.PositiveInfinity];
        int[] ids = [0, 1, 2, 5, 9, 10, -3, 1000];
        const int Count = 700;
        var clips = new float[Count];
        var startTimes = new float[Count];
        var animSpeeds = new float[Count];
        var attachIds = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            clips[i] = clipIndices[random.Next(clipIndices.Length)];
            startTimes[i] = starts[random.Next(starts.Length)];
            animSpeeds[i] = speeds[random.Next(speeds.Length)];
            attachIds[i] = ids[random.Next(ids.Length)];
        }
        var poses = new GPUBoneData[Count];
        // The same result array is filled again for each clock value, so a slot that the batch
        // skipped would keep the pose of the previous pass and fail the comparison.
        foreach (var now in new[] { 0f, 0.3f, 2.25f, 1e6f, float.PositiveInfinity, float.NaN })
        {
            GPUAnimationUtility.GetAttachBoneTransforms(data, clips, startTimes, animSpeeds, attachIds, new Vector3(1.5f, 1, 2), poses, now);
            for (var i = 0; i < Count; i++)
            {
                var alone = GPUAnimationUtility.GetBoneTransform(data, GPUAnimationUtility.ToInt(clips[i]), startTimes[i], animSpeeds[i], data.BoneSlot(attachIds[i]), new Vector3(1.5f, 1, 2), now);
                // Unlike the arithmetic tests, this one makes no exception for NaN: the batch and
                // the single call must agree even on the bits of a NaN.
                Assert.True(Bits(alone).SequenceEqual(Bits(poses[i])),
                    $"attachment {i} (clip {clips[i]}, start {startTimes[i]}, speed {animSpeeds[i]}, id {attachIds[i]}) at {now}: {alone}, batched {poses[i]}");
            }
        }
    }

    /// <summary>
    /// The inputs and the results are parallel spans, one element per attachment. A missing attach
    /// id or a surplus result slot has to throw before anything is read out of step, and an empty
    /// batch is valid and does nothing.
    /// </summary>
    [Fact]
    public void Many_attachments_at_once_need_one_of_each_input_per_result()
    {
        var data = GPUAnimationUtility.InitCaches(RenderFixture.AnimTexture);
        var e = Assert.Throws<ArgumentException>(() => GPUAnimationUtility.GetAttachBoneTransforms(data, [0, 1], [0, 0], [1, 1], [0], Vector3.One, new GPUBoneData[2], 0f));
        Assert.Contains("attach id", e.Message);
        Assert.Throws<ArgumentException>(() => GPUAnimationUtility.GetAttachBoneTransforms(data, [0], [0], [1], [0], Vector3.One, new GPUBoneData[2], 0f));
        GPUAnimationUtility.GetAttachBoneTransforms(data, [], [], [], [], Vector3.One, [], 0f);
    }

    /// <summary>
    /// Turns the ten floats into their bit patterns and adds the frame number, so that two poses
    /// compare exactly, with 0 and -0 told apart.
    /// </summary>
    private static int[] Bits(GPUBoneData pose) =>
        new[] { pose.Position.X, pose.Position.Y, pose.Position.Z, pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W, pose.Scale.X, pose.Scale.Y, pose.Scale.Z }
            .Select(BitConverter.SingleToInt32Bits).Append(pose.CurrentFrame).ToArray();

    /// <summary>
    /// The trace of a rotation matrix is 4w² - 1 for a unit quaternion. A half turn has w = 0 and
    /// trace -1. The row with y largest has w² of about 0.003 once normalised, so its trace is
    /// about -0.99 and the diagonal decides.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Rotations => new()
    {
        // Each takes another branch of the conversion: the trace, then the largest diagonal entry.
        { "small turn (positive trace)", 0.3f, 0.2f, -0.1f, 1f },
        { "half turn about x", 1f, 0f, 0f, 0f },
        { "half turn about y", 0f, 1f, 0f, 0f },
        { "half turn about z", 0f, 0f, 1f, 0f },
        { "near half turn, y largest", 0.1f, 0.9f, 0.2f, 0.05f },
        { "near half turn, z largest", 0.2f, 0.1f, 0.9f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_of_a_baked_matrix_is_the_library_conversion_bit_for_bit(string name, float x, float y, float z, float w)
    {
        _ = name;
        var q = Quaternion.Normalize(new Quaternion(x, y, z, w));
        var scale = new Vector3(1.5f, 0.5f, 2f);
        // The baker's rows: column-vector form of scale, then rotation, then translation.
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(1, 2, 3);
        // System.Numerics multiplies row vectors, so a baked row is a column of m. The translation
        // therefore ends up in the fourth number of each row: 1, 2 and 3.
        var pose = GPUBoneData.FromMatrixRows(new Vector4(m.M11, m.M21, m.M31, m.M41), new Vector4(m.M12, m.M22, m.M32, m.M42), new Vector4(m.M13, m.M23, m.M33, m.M43), Vector3.One, 1);

        // The expected value is built by hand: the length of each axis is its scale, and dividing
        // by it leaves the pure rotation that CreateFromRotationMatrix needs.
        var axes = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) };
        var lengths = new Vector3(axes[0].Length(), axes[1].Length(), axes[2].Length());
        var (a, b, c) = (axes[0] / lengths.X, axes[1] / lengths.Y, axes[2] / lengths.Z);
        var library = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(a.X, a.Y, a.Z, 0, b.X, b.Y, b.Z, 0, c.X, c.Y, c.Z, 0, 0, 0, 0, 1)));
        Assert.Equal(library, pose.Rotation);
        Assert.Equal(lengths, pose.Scale);
        Assert.Equal(new Vector3(1, 2, 3), pose.Position);
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product counts.
        Assert.True(MathF.Abs(Quaternion.Dot(q, pose.Rotation)) > 0.9999f, $"{q} vs {pose.Rotation}");
    }

    /// <summary>
    /// A bone's three pixels lie two apart, at slot, slot + 2 and slot + 4. Slot 3 in row 0 reads
    /// pixels 3, 5 and 7, and 7 is the first pixel of row 1. In row 4 the same slot reads 31, 33
    /// and 35, one past the 35 pixels. Slot -1 reads 13, 15 and 17 in row 2, all inside the array.
    /// </summary>
    [Theory]
    [InlineData("last slot of the row", 2, 0)]
    [InlineData("past the row: reads on into the next", 3, 1)]
    [InlineData("third pixel just past the array: opaque black", 3, 4)]
    [InlineData("negative slot, first pixel before the array", -1, 0)]
    [InlineData("negative slot inside the array", -1, 2)]
    public void Bone_pixels_at_the_edges_read_as_the_pixel_lookup_does(string name, int slot, int frameRow)
    {
        _ = name;
        // 7 wide (two bones), 5 high; clip 0 holds rows 0 to 4, so the frame picks the row, never looping.
        var random = new Random(3);
        var pixels = Enumerable.Range(0, 35).Select(_ => new Vector4(random.NextSingle() + 0.5f, random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
        pixels[6] = new Vector4(0, 4, 1, 0);
        var data = new AnimTexData(pixels, (7, 5));
        // The clip covers 4 steps in 1 s, so a clock of frameRow / 4 lands exactly on that row.
        var sample = GPUAnimationUtility.GetBoneTransform(data, 0, 0f, 1f, slot, Vector3.One, frameRow / 4f);

        var row = frameRow;
        var expected = GPUBoneData.FromMatrixRows(data.GetPixel(slot, row), data.GetPixel(slot + 2, row), data.GetPixel(slot + 4, row), Vector3.One, row + 1);
        Assert.Equal(row + 1, sample.CurrentFrame);
        Assert.Equal(expected.Position, sample.Position);
        Assert.Equal(expected.Rotation, sample.Rotation);
        Assert.Equal(expected.Scale, sample.Scale);
    }

    /// <summary>
    /// The first number of an entry is the slot and the second tells whether the entry counts: with
    /// 0 there, the attach id itself is the slot.
    /// </summary>
    public static TheoryData<string, float, float, int, int> RemapCases => new()
    {
        { "no remap entry: the id is the slot", 0, 0, 1, 1 },
        { "remapped to slot 5", 5, 1, 1, 5 },
        { "half rounds to even (down)", 2.5f, 1, 0, 2 },
        { "half rounds to even (up)", 3.5f, 1, 0, 4 },
        { "beyond the height: clamped to the last id", 6, 1, 1000, 6 },
        { "negative: clamped to id 0", 7, 1, -3, 7 },
    };

    [Theory]
    [MemberData(nameof(RemapCases))]
    public void Bone_index_of_an_attach_id(string name, float entryR, float entryG, int attachId, int expected)
    {
        _ = name;
        // 7 wide (two bones) by 4 high; write the entry into the row the clamped id reads.
        var clamped = Math.Clamp(attachId, 0, 3);
        var pixels = new Vector4[7 * 4];
        // Remap entries run from the top row downwards: in a texture 4 high, id 0 reads row 3 and
        // id 3 reads row 0. An id of 1000 is clamped to 3 and so finds its entry at pixel 6.
        pixels[6 + (3 - clamped) * 7] = new Vector4(entryR, entryG, 0, 0);
        var data = new AnimTexData(pixels, (7, 4));
        Assert.Equal(expected, GPUAnimationUtility.GetBoneIndex(data, attachId));

        // The overload that reads the texture itself must resolve the id as the copy does.
        var floats = pixels.SelectMany(p => new[] { p.X, p.Y, p.Z, p.W }).ToArray();
        Assert.Equal(expected, GPUAnimationUtility.GetBoneIndex(Texture2D.CreateFloat(7, 4, floats), attachId));
    }

    /// <summary>
    /// Only the flat index is checked against the array, not the column. In a 3 by 2 texture, (4,
    /// 0) is index 4 and so reads pixel (1, 1), while (0, 2) is index 6 and (-1, 0) is index -1,
    /// both outside.
    /// </summary>
    [Fact]
    public void Pixels_outside_the_array_are_opaque_black_and_rows_run_on()
    {
        var pixels = Enumerable.Range(0, 6).Select(i => new Vector4(i, 0, 0, 0)).ToArray();
        var data = new AnimTexData(pixels, (3, 2));
        Assert.Equal(new Vector4(0, 0, 0, 1), data.GetPixel(0, 2));
        Assert.Equal(new Vector4(0, 0, 0, 1), data.GetPixel(-1, 0));
        Assert.Equal(new Vector4(4, 0, 0, 0), data.GetPixel(4, 0));
        Assert.Equal(5, GPUAnimationUtility.PixelCoord2Index(data.TexSize, 2, 1));
    }

    [Theory]
    [InlineData(1, 0.4f, 7)]
    [InlineData(3, 0.45f, 7)]
    [InlineData(3, 0.45f, 2)]
    [InlineData(2, 0.1f, 0)]
    public void Bone_sampling_matches_the_matrices_the_baker_wrote(int clip, float elapsed, int bone)
    {
        var texture = RenderFixture.AnimTexture;
        var data = GPUAnimationUtility.InitCaches(texture);
        var bones = (texture.Width - 1) / 3;
        var sample = GPUAnimationUtility.GetBoneTransform(data, clip, 10f, 1f, bone, Vector3.One, 10f + elapsed);

        var info = texture.GetPixel(texture.Width - 1, clip);
        var expectedFrame = GPUAnimationUtility.GetAnimationCurrentFrame(info, 1f, 10f, 10f + elapsed);
        Assert.Equal(expectedFrame, sample.CurrentFrame);
        // Frames count from 1, so frame 1 is the clip's start row itself.
        var row = (int)info.X + expectedFrame - 1;
        var r0 = texture.GetPixel(bone, row);
        var r1 = texture.GetPixel(bone + bones, row);
        var r2 = texture.GetPixel(bone + 2 * bones, row);
        // The same matrix in row-vector form, decomposed by the library.
        var m = new Matrix4x4(r0.X, r1.X, r2.X, 0, r0.Y, r1.Y, r2.Y, 0, r0.Z, r1.Z, r2.Z, 0, r0.W, r1.W, r2.W, 1);
        Assert.True(Matrix4x4.Decompose(m, out var scale, out var rotation, out var translation));
        Assert.True(Vector3.Distance(translation, sample.Position) < 1e-5f);
        Assert.True(Vector3.Distance(scale, sample.Scale) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, sample.Rotation)) > 0.9999f, $"{rotation} vs {sample.Rotation}");

        // A point sampled through the pose lands where the baked matrix puts it.
        var p = new Vector3(0.1f, 1.2f, -0.3f);
        Assert.True(Vector3.Distance(Vector3.Transform(p, m), Vector3.Transform(p, sample.ToMatrix())) < 1e-4f);
    }

    /// <summary>
    /// The scale argument acts on the finished pose, so an attachment keeps its place relative to a
    /// figure that is drawn larger.
    /// </summary>
    [Fact]
    public void Scale_multiplies_position_and_scale()
    {
        var data = GPUAnimationUtility.InitCaches(RenderFixture.AnimTexture);
        var plain = GPUAnimationUtility.GetBoneTransform(data, 1, 0f, 1f, 7, Vector3.One, 0.3f);
        var scaled = GPUAnimationUtility.GetBoneTransform(data, 1, 0f, 1f, 7, new Vector3(2), 0.3f);
        Assert.Equal(plain.Position * 2, scaled.Position);
        Assert.Equal(plain.Scale * 2, scaled.Scale);
    }

    [Fact]
    public void Attach_ids_remap_through_the_texture_and_the_cache_is_built_once()
    {
        using var engine = new RenderFixture();
        engine.Frames(3);
        var texture = RenderFixture.AnimTexture;
        Assert.Same(GPUAnimationUtility.InitCaches(texture), GPUAnimationUtility.InitCaches(texture));
        // The start lies 0.3 s back, so the pose comes from inside the clip and not from its first
        // frame.
        var start = Time.CurrentTime - 0.3f;
        var material = new Material(RenderFixture.SharedFigureMaterial);
        material.SetVector("_ClipId", new Vector4(1, start, 0, 0));
        material.SetFloat("_AnimSpeed", 1);

        // Attach id 0 is the right hand, slot 7; the direct overload takes slots and reads the texture itself.
        var viaMaterial = GPUAnimationUtility.GetAttachBoneTransform(material, 0, Vector3.One);
        // The type of the clip argument picks the overload: with an int clip the number after the
        // speed is a bone slot (7), with a float clip, as further down, it is an attach id (0).
        // Both lead to the same bone.
        var viaSlot = GPUAnimationUtility.GetAttachBoneTransform(texture, 1, start, 1f, 7, Vector3.One);
        var viaIndex = GPUAnimationUtility.GetAttachBoneTransform(material, 1, start, 0, Vector3.One);
        Assert.Equal(viaSlot.Position, viaMaterial.Position);
        Assert.Equal(viaSlot.Position, viaIndex.Position);
        Assert.Equal(7, GPUAnimationUtility.GetBoneIndex(texture, 0));
        Assert.Equal(2, GPUAnimationUtility.GetBoneIndex(texture, 1));

        // The clock the attachment reads is the game clock, part way into a frame's time.
        var data = GPUAnimationUtility.InitCaches(texture);
        var now = GPUAnimationUtility.GetBoneTransform(data, 1, start, 1f, 7, Vector3.One, Time.CurrentTime);
        // The comparison below only tells the clocks apart if the double clock and the float clock
        // really differ at this moment, so that is checked first.
        Assert.True(Time.CurrentTime > 0 && Time.TimeAsDouble != Time.CurrentTime, $"time {Time.TimeAsDouble:R}");
        Assert.Equal(now.CurrentFrame, GPUAnimationUtility.GetAttachBoneTransform(texture, 1f, start, 1f, 0, Vector3.One).CurrentFrame);
        Assert.Equal(now.Position, GPUAnimationUtility.GetAttachBoneTransform(texture, 1f, start, 1f, 0, Vector3.One).Position);
        var batched = new GPUBoneData[1];
        GPUAnimationUtility.GetAttachBoneTransforms(texture, [1f], [start], [1f], [0], Vector3.One, batched);
        Assert.Equal(Bits(now), Bits(batched[0]));
    }

    /// <summary>
    /// The copy hangs on the texture, which outlives the runtime. Disposing the runtime must clear
    /// it, or the next runtime would pick up data made under the old one.
    /// </summary>
    [Fact]
    public void The_copy_goes_with_the_runtime_and_the_next_runtime_makes_its_own()
    {
        var texture = Texture2D.CreateFloat(4, 2, new float[32]);
        var first = GPUAnimationUtility.InitCaches(texture);
        Assert.Same(first, texture.CpuCache);
        Runtime.Dispose();
        Assert.Null(texture.CpuCache);

        using var next = new ShellRuntime(ShellFixture.TestSettings);
        var second = GPUAnimationUtility.InitCaches(texture);
        Assert.NotSame(first, second);
        Assert.Same(second, GPUAnimationUtility.InitCaches(texture));
    }

    [Fact]
    public void The_copy_of_a_texture_nobody_holds_any_more_is_let_go()
    {
        // A bundle loaded again (each battle) brings new textures: copies of the released ones must not pile up.
        var copy = CopyOfAReleasedTexture();
        // A second texture goes through the cache after the first is released, so the first is no
        // longer the latest one the cache has seen.
        GPUAnimationUtility.InitCaches(Texture2D.CreateFloat(2, 1, new float[8]));

        // One collection may not be enough: an object with a finalizer is only freed by a
        // collection after that finalizer has run. The loop ends as soon as the copy is gone.
        for (var i = 0; i < 20 && copy.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(copy.IsAlive, "the cache still holds the copy of a texture that is gone");
    }

    // A method of its own so that no local of a debug build outlives it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CopyOfAReleasedTexture() =>
        new(GPUAnimationUtility.InitCaches(Texture2D.CreateFloat(2, 1, new float[8])));

    /// <summary>
    /// A shader without the texture is a normal case and gives zero. A render texture under
    /// _AnimTex can't be sampled on the CPU, so the call has to throw and name the property.
    /// </summary>
    [Fact]
    public void Clip_information_needs_an_animation_texture()
    {
        var plain = new Material(Shader.Find("Plov/UnlitTexture")!);
        Assert.Equal(Vector4.Zero, GPUAnimationUtility.GetAnimationClipInfo(plain, 0));

        var animated = new Material(RenderFixture.SharedFigureMaterial);
        Assert.Equal(RenderFixture.AnimTexture.GetPixel(RenderFixture.AnimTexture.Width - 1, 2), GPUAnimationUtility.GetAnimationClipInfo(animated, 2));

        animated.SetTexture("_AnimTex", new RenderTexture(8, 8));
        var e = Assert.Throws<InvalidOperationException>(() => GPUAnimationUtility.GetAttachBoneTransform(animated, 0, Vector3.One));
        Assert.Contains("_AnimTex", e.Message);
    }
}
