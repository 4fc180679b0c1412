using System.Numerics;
using System.Runtime.CompilerServices;

namespace Game.Logic;

/// <summary>
/// CPU copy of one animation texture: every pixel, bottom row first, and the size. The clip information and the
/// bone remap column are also decoded once into tables, so a sample reads them without converting pixels.
/// </summary>
public sealed class AnimTexData
{
    private static readonly Vector4 OpaqueBlack = new(0, 0, 0, 1);

    private readonly Clip[] clips;
    private readonly int[] boneSlots;

    public AnimTexData(Vector4[] colors, (int Width, int Height) texSize)
    {
        Colors = colors;
        TexSize = texSize;
        var (width, height) = texSize;
        Bones = (width - 1) / 3;
        // Clip i is the last pixel of row i; a clip index past the rows reads opaque black, so the table ends with it.
        clips = new Clip[Math.Max(height, 0) + 1];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = new Clip(i < height ? GetPixel(width - 1, i) : OpaqueBlack);
        }
        boneSlots = new int[Math.Max(height, 0)];
        for (var id = 0; id < boneSlots.Length; id++)
        {
            boneSlots[id] = GPUAnimationUtility.BoneIndexFromEntry(GetPixel(width - 1, height - 1 - id), id);
        }
    }

    public Vector4[] Colors { get; }

    public (int Width, int Height) TexSize { get; }

    /// <summary>Bone slots per row: each bone's three matrix rows lie a third of the row (less the info column) apart.</summary>
    internal int Bones { get; }

    /// <summary>
    /// The pixel at index x + y·W, or opaque black outside the array. x is not checked against the
    /// width, so an x past the row reads on into the next row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4 GetPixel(int x, int y)
    {
        var index = (long)x + (long)y * TexSize.Width;
        var colors = Colors;
        return (ulong)index < (ulong)colors.Length ? colors[index] : OpaqueBlack;
    }

    /// <summary>The decoded clip information of a clip index, as its pixel reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref readonly Clip ClipAt(int clipIndex)
    {
        var all = clips;
        return ref all[(uint)clipIndex < (uint)(all.Length - 1) ? clipIndex : all.Length - 1];
    }

    /// <summary>The bone slot of an attach id, clamped to the rows as the remap pixel lookup clamps it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BoneSlot(int attachBoneId)
    {
        var all = boneSlots;
        return all[Math.Clamp(attachBoneId, 0, all.Length - 1)];
    }

    /// <summary>
    /// One clip's pixel (start row, end row, length, loop flag) as the frame maths reads it, with the reciprocals
    /// that keep divisions out of a sample.
    /// </summary>
    internal readonly struct Clip
    {
        public readonly int Start;

        /// <summary>End less start, and the start, as the frame maths multiplies and adds them.</summary>
        public readonly float Span;

        public readonly float StartAsFloat;

        public readonly float Length;

        /// <summary>|Length|, the looping remainder's divisor.</summary>
        public readonly float Magnitude;

        /// <summary>
        /// 1 / |Length|, for the looping remainder's quotient; NaN for an infinite length, so that its quotient
        /// fails the same check as the others the library remainder takes.
        /// </summary>
        public readonly float InverseMagnitude;

        /// <summary>1 / Length in double precision, for the fraction of the clip played.</summary>
        public readonly double Inverse;

        public readonly bool Loop;

        public Clip(Vector4 info)
        {
            Start = (int)info.X;
            Span = (int)info.Y - Start;
            StartAsFloat = Start;
            Length = info.Z;
            Magnitude = MathF.Abs(info.Z);
            InverseMagnitude = float.IsInfinity(info.Z) ? float.NaN : 1f / Magnitude;
            Inverse = 1.0 / info.Z;
            Loop = info.W > 0.01f;
        }
    }
}
