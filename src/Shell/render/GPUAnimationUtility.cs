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

    public static Vector4 GetAnimClipData(AnimTexData data, int clipIndex) => data.GetPixel(data.TexSize.Width - 1, clipIndex);

    public static Vector4 GetAnimClipData(Texture2D texture, int clipIndex) => texture.GetPixel(texture.Width - 1, clipIndex);

    public static Vector4 GetAnimationClipInfo(Material material, int clipIndex)
    {
        if (!material.HasProperty(AnimTexId) && !material.HasProperty("_AnimTex"))
        {
            return Vector4.Zero;
        }
        // A declared but unassigned texture has nothing to read; treat it like a missing one.
        var texture = material.GetTexture(AnimTexId);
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

    public static GPUBoneData GetBoneTransform(AnimTexData data, int clipIndex, float animStartTime, float animSpeed, int boneIndex, Vector3 scale) =>
        GetBoneTransform(data, clipIndex, animStartTime, animSpeed, boneIndex, scale, Time.CurrentTime);

    internal static GPUBoneData GetBoneTransform(AnimTexData data, int clipIndex, float animStartTime, float animSpeed, int boneIndex, Vector3 scale, float now)
    {
        ref readonly var clip = ref data.ClipAt(clipIndex);
        var row = CurrentRow(clip, animStartTime, animSpeed, now);
        var frame = row - clip.Start + 1;
        var colors = data.Colors;
        var width = data.TexSize.Width;
        var bones = data.Bones;
        var first = (long)row * width + boneIndex;
        // A slot within the row whose three pixels all lie in the copy: one range check instead of three.
        if ((uint)boneIndex < (uint)width && first >= 0 && first + 2 * bones < colors.Length)
        {
            ref var row0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(colors), (nint)first);
            return Decompose(row0, Unsafe.Add(ref row0, bones), Unsafe.Add(ref row0, 2 * bones), scale, frame);
        }
        return Decompose(data.GetPixel(boneIndex, row), data.GetPixel(boneIndex + bones, row), data.GetPixel(boneIndex + 2 * bones, row), scale, frame);
    }

    public static GPUBoneData GetAttachBoneTransform(Texture2D texture, float clipIndex, float animStartTime, float animSpeed, int attachBoneId, Vector3 scale)
    {
        var data = InitCaches(texture);
        return GetBoneTransform(data, ToInt(clipIndex), animStartTime, animSpeed, data.BoneSlot(attachBoneId), scale, GameClockNow());
    }

    public static GPUBoneData GetAttachBoneTransform(Material material, int attachBoneId, Vector3 scale)
    {
        var clip = material.GetVector(ClipIdId);
        return GetAttachBoneTransform(AnimTextureOf(material), clip.X, clip.Y, material.GetFloat(AnimSpeedId), attachBoneId, scale);
    }

    public static GPUBoneData GetAttachBoneTransform(Material material, int animIndex, float animStartTime, int attachBoneId, Vector3 scale) =>
        GetAttachBoneTransform(AnimTextureOf(material), (float)animIndex, animStartTime, material.GetFloat(AnimSpeedId), attachBoneId, scale);

    /// <summary>Reads the texture itself each call, without the cache and without remapping: boneIndex is a bone slot.</summary>
    public static GPUBoneData GetAttachBoneTransform(Texture2D texture, int clipIndex, float animStartTime, float animSpeed, int boneIndex, Vector3 scale)
    {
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
    /// <see cref="Time.CurrentTime"/>, converted without merging into a register: the scalar conversion the
    /// compiler emits keeps the rest of its destination register, and when that register last held the previous
    /// sample's result, each sample waits for the one before it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float GameClockNow() =>
        Sse2.IsSupported ? Sse2.ConvertToVector128Single(Vector128.CreateScalarUnsafe(Time.TimeAsDouble)).ToScalar() : Time.CurrentTime;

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
