/*
 * Feeds randomly damaged script tables, LZMA streams and sealed files to their readers. The valid
 * inputs are built once as static fields, and each property damages a copy chosen by FsCheck's
 * seed. Decoding may succeed or throw CodecException; any other exception fails the property.
 */
using Formats.Codecs;
using FsCheck.Xunit;

namespace Formats.Tests.Codecs;

/// <summary>Damaged input of any shape fails with a codec error: never another exception, never a hang.</summary>
public class BadInputPropertyTests
{
    private static readonly XxTeaKey Key = XxTeaKey.FromText(CodecFixtures.ScriptKey);

    private static readonly byte[] Payload = ScriptTable.Build(
        Enumerable.Range(0, 6).Select(i => new KeyValuePair<string, byte[]>($"mod/m{i}", new byte[i * 7])));

    private static readonly byte[] Stream = LzmaAlone.Compress(CodecFixtures.Mixed(4000, 9));

    private static readonly byte[] Sealed = ScriptTable.Encode(
        Enumerable.Range(0, 6).Select(i => new KeyValuePair<string, byte[]>($"mod/m{i}", CodecFixtures.Mixed(i * 50, i))), Key);

    /// <summary>Overwrites a few bytes at random places and sometimes cuts the end off.</summary>
    private static byte[] Damage(byte[] original, int seed)
    {
        // The damage depends on the seed alone, so a reported seed reproduces it.
        var random = new Random(seed);
        // The originals are shared by all runs and must stay intact.
        var copy = (byte[])original.Clone();
        // The upper bound is exclusive: one to three bytes are overwritten, possibly with the
        // value they already had.
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
        }
        // One time in three the end is cut, to anything from empty to one byte short.
        return random.Next(3) == 0 ? copy[..random.Next(copy.Length)] : copy;
    }

    private static void FailsOnlyAsCodecError(Action decode)
    {
        try
        {
            decode();
        }
        catch (CodecException)
        {
        }
    }

    [Property(MaxTest = 300)]
    public void A_damaged_script_table_parses_within_bounds_or_fails_clearly(int seed)
    {
        var payload = Damage(Payload, seed);

        FailsOnlyAsCodecError(() =>
        {
            var table = ScriptTable.Parse(payload);
            // A table that still parses must keep every entry inside the damaged payload, or
            // reading an entry would run past its end.
            Assert.All(table.Entries, e => Assert.True(e.Offset >= 0 && e.Size >= 0 && e.Offset + e.Size <= payload.Length));
        });
    }

    [Property(MaxTest = 200)]
    public void A_damaged_lzma_stream_decodes_or_fails_clearly_and_alike_through_either_decoder(int seed)
    {
        var stream = Damage(Stream, seed);

        var results = CodecFixtures.BothDecoders.Select(managed =>
        {
            try
            {
                // The limit of 1 << 24 (16 MiB) keeps a damaged length field from asking for a
                // huge output.
                return Convert.ToHexString(LzmaAlone.Decompress(stream, 1 << 24, 0, managed));
            }
            catch (CodecException)
            {
                return "refused";
            }
        }).ToList();

        // Only the outcome is compared: both decoders refuse, or both give the same bytes. Their
        // error texts may differ.
        Assert.Equal(results[0], results[1]);
    }

    [Property(MaxTest = 200)]
    public void A_damaged_sealed_table_opens_or_fails_clearly(int seed)
    {
        var file = Damage(Sealed, seed);

        FailsOnlyAsCodecError(() => ScriptTable.Open(file, Key, maxLength: 1 << 24));
    }
}
