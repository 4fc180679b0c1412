/*
 * Checks the bytes that ProtoWireWriter produces for the protobuf wire format. The two theories
 * cover varints and the zigzag mapping at their limits. The fact builds nested length-delimited
 * fields, where BeginLength returns a mark that EndLength later takes to fill in the size, and
 * then reuses the same writer after Reset.
 */
namespace Engine.Tests.IO;

public sealed class ProtoWireWriterTests
{
    [Theory]
    [InlineData("zero", 0UL, "00")]
    [InlineData("last one-byte value", 127UL, "7F")]
    [InlineData("first two-byte value", 128UL, "8001")]
    [InlineData("negative int32 sign-extended to ten bytes", unchecked((ulong)-1L), "FFFFFFFFFFFFFFFFFF01")]
    [InlineData("int32 minimum", unchecked((ulong)(long)int.MinValue), "80808080F8FFFFFFFF01")]
    [InlineData("largest value", ulong.MaxValue, "FFFFFFFFFFFFFFFFFF01")]
    [InlineData("top bit only", 1UL << 63, "80808080808080808001")]
    public void Varints_take_seven_bits_a_byte(string _, ulong value, string hex)
    {
        var w = new ProtoWireWriter();
        w.Varint(value);
        Assert.Equal(hex, Convert.ToHexString(w.Span));
    }

    [Theory]
    [InlineData("zero", 0L, 0UL)]
    [InlineData("minus one", -1L, 1UL)]
    [InlineData("one", 1L, 2UL)]
    [InlineData("int32 minimum", int.MinValue, uint.MaxValue)]
    [InlineData("int64 maximum", long.MaxValue, ulong.MaxValue - 1)]
    [InlineData("int64 minimum", long.MinValue, ulong.MaxValue)]
    public void Zigzag_interleaves_signs_and_reverses_at_the_extremes(string _, long value, ulong encoded)
    {
        Assert.Equal(encoded, ProtoWireWriter.ZigZag(value));
        Assert.Equal(value, ProtoWireWriter.UnZigZag(encoded));
    }

    [Fact]
    public void Nested_lengths_grow_their_prefixes_and_the_outer_one_counts_the_inner_prefix()
    {
        var w = new ProtoWireWriter();
        // A tag is the field number shifted left by three, plus the wire type: 2 * 8 + 2 = 0x12.
        w.Tag(2, 2);
        var outer = w.BeginLength();
        w.Tag(1, 2);
        var inner = w.BeginLength();
        // 200 bytes: past the first buffer, and a body whose prefix takes two bytes.
        w.Raw(Enumerable.Repeat((byte)0xAB, 200).ToArray());
        // The inner length is closed first, because the final width of its prefix counts towards
        // the outer length.
        w.EndLength(inner);
        w.EndLength(outer);
        w.Tag(3, 2);
        // An empty body still gets its prefix, a single 00 after the tag 1A.
        w.EndLength(w.BeginLength());
        w.Fixed32(0x01020304);

        // Outer body: the inner tag (1) + its prefix C8 01 (2) + 200 = 203 = CB 01.
        var expected = Convert.FromHexString("12CB010AC801").Concat(Enumerable.Repeat((byte)0xAB, 200)).Concat(Convert.FromHexString("1A0004030201"));
        Assert.Equal(expected, w.Span.ToArray());

        w.Reset();
        w.Bytes("hi"u8);
        Assert.Equal("026869", Convert.ToHexString(w.Span));
        // Only three bytes have been written since Reset, so a mark of 4 lies past the end and is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.EndLength(4));
    }
}
