using System.ComponentModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace Game.Logic;

/// <summary>
/// Reads baked animation textures on the CPU: clip information, bone remapping, the current frame
/// and bone poses for attachments. Each texture is copied into memory once and indexed after that.
/// </summary>
[Description("Static helpers for baked animation maths (clip info, current frame, bone sampling); pure, any thread.")]
public static partial class GPUAnimationUtility
{
    private static readonly int AnimTexId = Shader.PropertyToID("_AnimTex");
    private static readonly int AnimSpeedId = Shader.PropertyToID("_AnimSpeed");
    private static readonly int ClipIdId = Shader.PropertyToID("_ClipId");

    /// <summary>The texture's CPU copy, made on first use and kept with the texture until the runtime ends.</summary>
    public static AnimTexData InitCaches(Texture2D animTex) => animTex.CpuCache as AnimTexData ?? Cache(animTex);

    private static AnimTexData Cache(Texture2D animTex)
    {
        // Kept weakly by texture as well, so the runtime can take the copies back at its end without holding the
        // textures: a bundle loaded again brings new ones, and the copies of released ones go with them.
        var data = S.m_CachedTextures.GetValue(animTex, static t => new AnimTexData(t.GetPixels(), (t.Width, t.Height)));
        animTex.CpuCache = data;
        return data;
    }

    /// <summary>
    /// The row is the clip index and the column is the last one: at width 31, clip 2 is pixel (30,
    /// 2). X is the first frame row, Y the last, Z the length in time, and W above 0.01 means
    /// looping.
    /// </summary>
    public static Vector4 GetAnimClipData(AnimTexData data, int clipIndex) => data.GetPixel(data.TexSize.Width - 1, clipIndex);

    public static Vector4 GetAnimClipData(Texture2D texture, int clipIndex) => texture.GetPixel(texture.Width - 1, clipIndex);

    /// <summary>
    /// The zero vector returned for a missing texture reads as a clip from row 0 to row 0, which
    /// gives frame 1 at any time.
    /// </summary>
    public static Vector4 GetAnimationClipInfo(Material material, int clipIndex)
    {
        if (!material.HasProperty(AnimTexId) && !material.HasProperty("_AnimTex"))
        {
            return Vector4.Zero;
        }
        // A declared but unassigned texture has nothing to read; treat it like a missing one.
        var texture = material.GetTexture(AnimTexId);
        // The null test comes first because AsTexture2D throws on null; a texture that is not 2D
        // still throws.
        return texture == null ? Vector4.Zero : GetAnimClipData(InitCaches(AsTexture2D(texture)), clipIndex);
    }

    public static int GetBoneIndex(AnimTexData data, int attachBoneId) => data.BoneSlot(attachBoneId);

    public static int GetBoneIndex(Texture2D texture, int attachBoneId)
    {
        var id = Math.Clamp(attachBoneId, 0, texture.Height - 1);
        return BoneIndexFromEntry(texture.GetPixel(texture.Width - 1, texture.Height - 1 - id), id);
    }

    public static int GetAnimationCurrentFrame(int startFrame, int endFrame, float animLength, bool loop, float startPlayTime, float animSpeed) =>
        GetAnimationCurrentFrame(startFrame, endFrame, animLength, loop, startPlayTime, animSpeed, Time.CurrentTime);

    public static int GetAnimationCurrentFrame(Vector4 clipInfo, float animSpeed, float startPlayTime) =>
        GetAnimationCurrentFrame(clipInfo, animSpeed, startPlayTime, Time.CurrentTime);

    /// <summary>
    /// Unpacks a clip record as GetAnimClipData returns it; the row numbers are stored as floats
    /// and truncated here.
    /// </summary>
    internal static int GetAnimationCurrentFrame(Vector4 clipInfo, float animSpeed, float startPlayTime, float now) =>
        GetAnimationCurrentFrame((int)clipInfo.X, (int)clipInfo.Y, clipInfo.Z, clipInfo.W > 0.01f, startPlayTime, animSpeed, now);

    /// <summary>The 1-based frame within the clip; always on the scaled game clock.</summary>
    internal static int GetAnimationCurrentFrame(int startFrame, int endFrame, float animLength, bool loop, float startPlayTime, float animSpeed, float now)
    {
        var elapsed = (now - startPlayTime) * animSpeed;
        var t = loop ? Remainder(elapsed, animLength) : elapsed;
        return RowAt(endFrame - startFrame, startFrame, t / animLength) - startFrame + 1;
    }

    /// <summary>
    /// The texture row of the current frame of a decoded clip (the clip's start row plus the 1-based frame, less
    /// one), without a division: the reciprocals give the same quotients (see
    /// <see cref="RemainderOfMagnitude"/> and <see cref="Fraction"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int CurrentRow(in AnimTexData.Clip clip, float startPlayTime, float animSpeed, float now)
    {
        var elapsed = (now - startPlayTime) * animSpeed;
        var t = clip.Loop ? RemainderOfMagnitude(elapsed, clip.Length, clip.Magnitude, clip.InverseMagnitude) : elapsed;
        return RowAt(clip.Span, clip.StartAsFloat, Fraction(t, clip.Inverse));
    }

    /// <summary>
    /// t / length, bit for bit, from 1 / length in double precision: the product is within 2^-52 of the quotient
    /// (relatively), while a quotient of two floats is never closer than 2^-49 to a point halfway between two floats,
    /// so both round to the same float. Zeros, infinities and NaN come out as the division's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Fraction(float t, double inverseLength) => (float)(t * inverseLength);

    /// <summary>The row of the frame at a fraction n of the clip: ⌈span·n + start⌉, n clamped to [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RowAt(float span, float startFrame, float fraction)
    {
        var n = Math.Clamp(fraction, 0f, 1f);
        if (float.IsNaN(n))
        {
            // A zero-length clip has only its first frame.
            n = 0;
        }
        return ToInt(MathF.Ceiling(span * n + startFrame));
    }

    /// <summary>
    /// (int)x, with the hardware's truncation wherever it gives the same (below 2^31, where it already yields
    /// int.MinValue for what is too small): the saturating conversion's fix-ups sit on the path to the pixel reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ToInt(float x) =>
        Sse.IsSupported && x < 2147483648f ? Sse.ConvertToInt32WithTruncation(Vector128.CreateScalarUnsafe(x)) : (int)x;

    /// <summary>
    /// boneIndex is a slot in the texture, not an attach id; pass attach ids through GetBoneIndex
    /// first.
    /// </summary>
    public static GPUBoneData GetBoneTransform(AnimTexData data, int clipIndex, float animStartTime, float animSpeed, int boneIndex, Vector3 scale) =>
        GetBoneTransform(data, clipIndex, animStartTime, animSpeed, boneIndex, scale, Time.CurrentTime);

    internal static GPUBoneData GetBoneTransform(AnimTexData data, int clipIndex, float animStartTime, float animSpeed, int boneIndex, Vector3 scale, float now)
    {
        ref readonly var clip = ref data.ClipAt(clipIndex);
        var row = CurrentRow(clip, animStartTime, animSpeed, now);
        return Sample(data, FirstPixel(data, row, boneIndex), row, boneIndex, scale, row - clip.Start + 1);
    }

    public static GPUBoneData GetAttachBoneTransform(Texture2D texture, float clipIndex, float animStartTime, float animSpeed, int attachBoneId, Vector3 scale)
    {
        var data = InitCaches(texture);
        return GetBoneTransform(data, ToInt(clipIndex), animStartTime, animSpeed, data.BoneSlot(attachBoneId), scale, Time.CurrentTime);
    }

    /// <summary>
    /// <see cref="GetAttachBoneTransform(Texture2D, float, float, float, int, Vector3)"/> for many attachments of one
    /// texture: result i from clip index, start time, speed and attach id i, the same to the bit. All spans have one
    /// length.
    /// </summary>
    public static void GetAttachBoneTransforms(
        Texture2D texture, ReadOnlySpan<float> clipIndices, ReadOnlySpan<float> animStartTimes, ReadOnlySpan<float> animSpeeds,
        ReadOnlySpan<int> attachBoneIds, Vector3 scale, Span<GPUBoneData> results) =>
        GetAttachBoneTransforms(InitCaches(texture), clipIndices, animStartTimes, animSpeeds, attachBoneIds, scale, results, Time.CurrentTime);

    /// <summary>
    /// Each attachment's row hangs off the clock by some twenty dependent steps before its first pixel can be read,
    /// and one attachment's decomposition fills the processor's window, so sampled one after another the rows hardly
    /// overlap. Here the rows of a run of attachments are worked out first, side by side, and their pixels read after.
    /// </summary>
    internal static void GetAttachBoneTransforms(
        AnimTexData data, ReadOnlySpan<float> clipIndices, ReadOnlySpan<float> animStartTimes, ReadOnlySpan<float> animSpeeds,
        ReadOnlySpan<int> attachBoneIds, Vector3 scale, Span<GPUBoneData> results, float now)
    {
        var count = results.Length;
        if (clipIndices.Length != count || animStartTimes.Length != count || animSpeeds.Length != count || attachBoneIds.Length != count)
        {
            throw new ArgumentException(
                $"one clip index, start time, speed and attach id per result: {clipIndices.Length}, {animStartTimes.Length}, {animSpeeds.Length} and {attachBoneIds.Length} for {count} results");
        }
        var firsts = default(Run<long>);
        var rows = default(Run<int>);
        var slots = default(Run<int>);
        var frames = default(Run<int>);
        for (var done = 0; done < count; done += RunLength)
        {
            var n = Math.Min(RunLength, count - done);
            Rows(data, clipIndices.Slice(done, n), animStartTimes.Slice(done, n), animSpeeds.Slice(done, n), attachBoneIds.Slice(done, n), now, firsts, rows, slots, frames);
            Poses(data, firsts, rows, slots, frames, scale, results.Slice(done, n));
        }
    }

    private const int RunLength = 128;

    /// <summary>The first pass of a run: rows, slots, frames and where their pixels start.</summary>
    private static void Rows(
        AnimTexData data, ReadOnlySpan<float> clipIndices, ReadOnlySpan<float> animStartTimes, ReadOnlySpan<float> animSpeeds, ReadOnlySpan<int> attachBoneIds,
        float now, Span<long> firsts, Span<int> rows, Span<int> slots, Span<int> frames)
    {
        for (var k = 0; k < clipIndices.Length; k++)
        {
            ref readonly var clip = ref data.ClipAt(ToInt(clipIndices[k]));
            var slot = data.BoneSlot(attachBoneIds[k]);
            var row = CurrentRow(clip, animStartTimes[k], animSpeeds[k], now);
            firsts[k] = FirstPixel(data, row, slot);
            rows[k] = row;
            slots[k] = slot;
            frames[k] = row - clip.Start + 1;
        }
    }

    /// <summary>
    /// The second pass: the poses, one per result, from the first pass's rows. A method of its own, as is the first:
    /// inside one method with it, the decomposition is no longer inlined.
    /// </summary>
    private static void Poses(AnimTexData data, ReadOnlySpan<long> firsts, ReadOnlySpan<int> rows, ReadOnlySpan<int> slots, ReadOnlySpan<int> frames, Vector3 scale, Span<GPUBoneData> results)
    {
        for (var k = 0; k < results.Length; k++)
        {
            results[k] = Sample(data, firsts[k], rows[k], slots[k], scale, frames[k]);
        }
    }

    [InlineArray(RunLength)]
    private struct Run<T>
    {
        private T first;
    }

    /// <summary>
    /// Index of the first of a slot's three pixels in the copy, or -1 unless the slot lies within the row and all
    /// three pixels lie in the copy (one range check instead of three).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long FirstPixel(AnimTexData data, int row, int boneIndex)
    {
        var width = data.TexSize.Width;
        var first = (long)row * width + boneIndex;
        return (uint)boneIndex < (uint)width && first >= 0 && first + 2 * data.Bones < data.Colors.Length ? first : -1;
    }

    /// <summary>The pose at a slot and row, from the pixels at <paramref name="first"/> when it is one, else by the pixel lookup.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static GPUBoneData Sample(AnimTexData data, long first, int row, int boneIndex, Vector3 scale, int frame)
    {
        var bones = data.Bones;
        if (first >= 0)
        {
            ref var row0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data.Colors), (nint)first);
            return Decompose(row0, Unsafe.Add(ref row0, bones), Unsafe.Add(ref row0, 2 * bones), scale, frame);
        }
        return Decompose(data.GetPixel(boneIndex, row), data.GetPixel(boneIndex + bones, row), data.GetPixel(boneIndex + 2 * bones, row), scale, frame);
    }

    /// <summary>
    /// _ClipId carries the clip index in X and the time the clip started in Y.
    /// </summary>
    public static GPUBoneData GetAttachBoneTransform(Material material, int attachBoneId, Vector3 scale)
    {
        var clip = material.GetVector(ClipIdId);
        return GetAttachBoneTransform(AnimTextureOf(material), clip.X, clip.Y, material.GetFloat(AnimSpeedId), attachBoneId, scale);
    }

    /// <summary>
    /// The cast to float is needed: with an int the call would bind to the uncached overload and
    /// attachBoneId would be taken as a bone slot.
    /// </summary>
    public static GPUBoneData GetAttachBoneTransform(Material material, int animIndex, float animStartTime, int attachBoneId, Vector3 scale) =>
        GetAttachBoneTransform(AnimTextureOf(material), (float)animIndex, animStartTime, material.GetFloat(AnimSpeedId), attachBoneId, scale);

    /// <summary>Reads the texture itself each call, without the cache and without remapping: boneIndex is a bone slot.</summary>
    public static GPUBoneData GetAttachBoneTransform(Texture2D texture, int clipIndex, float animStartTime, float animSpeed, int boneIndex, Vector3 scale)
    {
        // Same column and row layout as in GetBoneTransform, so a change to one must be made in
        // both.
        var bones = (texture.Width - 1) / 3;
        var info = GetAnimClipData(texture, clipIndex);
        var start = (int)info.X;
        var frame = GetAnimationCurrentFrame(start, (int)info.Y, info.Z, info.W > 0.01f, animStartTime, animSpeed, Time.CurrentTime);
        var row = start + frame - 1;
        return Decompose(texture.GetPixel(boneIndex, row), texture.GetPixel(boneIndex + bones, row), texture.GetPixel(boneIndex + 2 * bones, row), scale, frame);
    }

    /// <summary>The floating remainder a % b, bit for bit, without the library call.</summary>
    internal static float Remainder(float a, float b) =>
        RemainderOfMagnitude(a, b, MathF.Abs(b), float.IsInfinity(b) ? float.NaN : 1f / MathF.Abs(b));

    /// <summary>
    /// a % b from y = |b| and the reciprocal of y (NaN for an infinite y): below 2^22 the quotient from the product is
    /// within one of the truncated quotient, either way. The fused multiply-add gives the remainder exactly when it
    /// lies within (-y, y) (a true remainder, or one step too far, both multiples of the divisor's last place); past
    /// y the quotient is one too small and the remainder is taken again from the next.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float RemainderOfMagnitude(float a, float b, float y, float inverseOfY)
    {
        var x = MathF.Abs(a);
        var q = MathF.Truncate(x * inverseOfY);
        // Fails for NaN, infinities, a zero or infinite divisor and large quotients, which take the library's path.
        if (q < 4194304f)
        {
            var r = MathF.FusedMultiplyAdd(-q, y, x);
            if (r < 0f)
            {
                r += y;
            }
            else if (r >= y)
            {
                r = MathF.FusedMultiplyAdd(-(q + 1f), y, x);
            }
            return MathF.CopySign(r, a);
        }
        return a % b;
    }

    /// <summary>
    /// Row by row order: at width 8, x = 3 and y = 2 give 3 + 2 * 8 = 19.
    /// </summary>
    public static int PixelCoord2Index((int Width, int Height) texSize, int x, int y) => x + y * texSize.Width;

    internal static int BoneIndexFromEntry(Vector4 entry, int clampedId) =>
        entry.Y == 0 ? clampedId : (int)MathF.Round(entry.X, MidpointRounding.ToEven);

    private static Texture2D AnimTextureOf(Material material) => AsTexture2D(material.GetTexture(AnimTexId));

    private static Texture2D AsTexture2D(Texture? texture) =>
        texture as Texture2D ?? throw new InvalidOperationException($"\"_AnimTex\" must be a 2D texture, found {(texture == null ? "none" : texture.GetType().Name)}");

    private static GPUBoneData Decompose(Vector4 row0, Vector4 row1, Vector4 row2, Vector3 scale, int frame) =>
        GPUBoneData.FromMatrixRows(row0, row1, row2, scale, frame);

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State : IDisposable
    {
        // Weak on the texture: the copy itself hangs off the texture, and this only finds the textures to clear.
        internal readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, AnimTexData> m_CachedTextures = [];

        public void Dispose()
        {
            foreach (var (texture, _) in m_CachedTextures)
            {
                texture.CpuCache = null;
            }
            m_CachedTextures.Clear();
        }
    }
}
