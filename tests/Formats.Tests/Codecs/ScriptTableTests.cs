/*
 * Checks how script modules are packed into one payload and read back, in plain and in sealed
 * form. The payload starts with two little-endian 32-bit numbers, the index offset and the entry
 * count; the bodies follow from offset 8, and the index comes last. An index entry is a key with a
 * 7-bit-encoded length before it, then the body's offset and its size. The corruption tests depend
 * on this exact layout, because they overwrite single fields of a freshly built table and expect
 * Parse to refuse it.
 */
using System.Buffers.Binary;
using System.Text;
using Formats.Codecs;

namespace Formats.Tests.Codecs;

public class ScriptTableTests
{
    private static readonly XxTeaKey Key = XxTeaKey.FromText(CodecFixtures.ScriptKey);

    private static KeyValuePair<string, byte[]> Module(string key, string body) => new(key, Encoding.UTF8.GetBytes(body));

    [Fact]
    public void Builds_the_layout_and_reads_every_entry_back()
    {
        // The keys and bodies cover edge cases: a key with more bytes than characters, an empty
        // body, and a 200-byte key whose length no longer fits the seven bits of one prefix byte.
        var modules = new[]
        {
            Module("setupfiles", "require('base/x')"),
            Module("ui/界面/main", "return {}"),
            Module("empty", ""),
            Module(new string('k', 200), "-- long key needs a two-byte length prefix"),
        };

        var payload = ScriptTable.Build(modules);
        var table = ScriptTable.Parse(payload);

        var indexOffset = BinaryPrimitives.ReadInt32LittleEndian(payload);
        Assert.Equal(8 + modules.Sum(m => m.Value.Length), indexOffset);
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4)));
        Assert.Equal(modules.Select(m => m.Key), table.Entries.Select(e => e.Key));
        // The first body starts right behind the 8-byte header, and "require('base/x')" is 17
        // bytes long.
        Assert.Equal(new ScriptTableEntry("setupfiles", 8, 17), table.Entries[0]);
        foreach (var (module, entry) in modules.Zip(table.Entries))
        {
            Assert.Equal(module.Value, table.CopyBody(entry));
        }
    }

    [Fact]
    public void A_sealed_table_opens_with_its_key()
    {
        // Each body has its own number and length, so an offset that is off by one entry or one
        // byte shows in the last body.
        var modules = Enumerable.Range(0, 300).Select(i => Module($"m{i}", $"return {i}\n" + new string('x', i))).ToList();

        var table = ScriptTable.Open(ScriptTable.Encode(modules, Key), Key);

        Assert.Equal(300, table.Entries.Count);
        Assert.Equal("return 299\n" + new string('x', 299), Encoding.UTF8.GetString(table.Body(table.Entries[299])));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_of_zero_or_less_gives_no_entries(int count)
    {
        var payload = new byte[8];
        // Offset 8 is also the payload's end: an index of no bytes is valid as long as no entry is
        // expected in it.
        BinaryPrimitives.WriteInt32LittleEndian(payload, 8);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), count);

        var table = ScriptTable.Parse(payload);

        Assert.Empty(table.Entries);
        // The count is kept as stored, so -3 stays visible although it yields no entries.
        Assert.Equal(count, table.StoredCount);
    }

    /// <summary>
    /// Offsets are relative to the index of the table built in the test below. Its first entry
    /// takes 10 bytes: length, "a", offset and size. So +1 is the key, +2 the body offset, +6 the
    /// size and +10 the second key's length. A length of 5 there needs 5 + 8 bytes where only 10
    /// are left. 0xC3 opens a two-byte UTF-8 sequence that a one-byte key cannot complete, and five
    /// 0xFF bytes each announce another length byte.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, string> Corruptions() => new()
    {
        { "index offset inside the header", p => BinaryPrimitives.WriteInt32LittleEndian(p, 4), "index offset 4" },
        { "index offset past the end", p => BinaryPrimitives.WriteInt32LittleEndian(p, p.Length + 1), "lies outside the payload" },
        { "negative index offset", p => BinaryPrimitives.WriteInt32LittleEndian(p, -8), "lies outside the payload" },
        { "more entries than fit", p => BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(4), 1_000_000), "cannot fit" },
        { "last key longer than what is left", p => p[IndexOf(p) + 10] = 5, "runs past the end of the index" },
        { "key length past the index", p => p[IndexOf(p)] = 0x7F, "runs past the end of the index" },
        { "key length never ends", p => p.AsSpan(IndexOf(p), 5).Fill(0xFF), "not a valid 7-bit-encoded number" },
        { "key not UTF-8", p => p[IndexOf(p) + 1] = 0xC3, "not valid UTF-8" },
        { "body offset negative", p => BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(IndexOf(p) + 2), -1), "lies outside the payload" },
        { "body past the end", p => BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(IndexOf(p) + 6), p.Length), "lies outside the payload" },
        { "body size negative", p => BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(IndexOf(p) + 6), -5), "lies outside the payload" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Corrupt_tables_fail_clearly(string name, Action<byte[]> corrupt, string expected)
    {
        // Two entries; the first key is the single byte "a".
        var payload = ScriptTable.Build([Module("a", "return 1"), Module("bb", "return 22")]);
        corrupt(payload);

        var error = Assert.Throws<CodecException>(() => ScriptTable.Parse(payload));

        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {error.Message}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Payloads_shorter_than_the_header_fail_clearly(int length)
    {
        var error = Assert.Throws<CodecException>(() => ScriptTable.Parse(new byte[length]));
        Assert.Contains("truncated", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_table_cannot_be_built_with_a_key_twice()
    {
        var error = Assert.Throws<CodecException>(() => ScriptTable.Build([Module("a", "1"), Module("a", "2")]));
        Assert.Contains("\"a\" twice", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the offset from the payload itself, so a corruption that uses it must leave the first
    /// four bytes alone until then.
    /// </summary>
    private static int IndexOf(byte[] payload) => BinaryPrimitives.ReadInt32LittleEndian(payload);
}
