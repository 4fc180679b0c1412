using Engine;
using Formats.Codecs;

namespace Formats.Tests.Codecs;

/// <summary>
/// A bundle opened and sealed again the way a patched bundle is rebuilt: the new version's opened form with the
/// old version as the source must give the new stored bundle byte for byte.
/// </summary>
public sealed class SealedBundleTests
{
    private static readonly XxTeaKey Key = XxTeaKey.FromText(CodecFixtures.ScriptKey);

    public static TheoryData<string, int, byte?> Storages() => new()
    {
        { "plain", 0, null },
        { "behind a filler", 29, null },
        { "every byte xored", 0, 0x44 },
    };

    [Theory]
    [MemberData(nameof(Storages))]
    public void A_rebuilt_bundle_is_the_published_one_with_unchanged_sealed_assets_taken_as_they_are(string storage, int filler, byte? xor)
    {
        _ = storage;
        var layout = new SealedBundle.Storage(filler, xor);
        // Sealed by another encoder (an end marker): sealing its content here would give other bytes.
        var foreign = XxTeaCipher.Encrypt(MarkedStreams.WithEndMarker(CodecFixtures.Mixed(30_000, 1)), Key);
        // Named and sized like a sealed file, yet it does not open: it stays a plain asset.
        var looksSealed = CodecFixtures.Mixed(64, 2);
        byte[] Version(int v) => Store(layout, [
            ("Game.bytes", AssetType.Text, CodeFile.Encode(CodecFixtures.Mixed(400_000 + v, 3 + v), Key)),
            ("foreign.bytes", AssetType.Text, foreign),
            ("Game.pdb.bytes", AssetType.Text, CodeFile.Encode(CodecFixtures.Mixed(120_000, 10 + v), Key)),
            ("notes.bytes", AssetType.Text, looksSealed),
            ("cfg.txt", AssetType.Text, CodecFixtures.Mixed(500, 20 + v)),
            ("tiny.bytes", AssetType.Text, CodeFile.Encode(CodecFixtures.Mixed(7, 30 + v), Key)),
            ("same.bytes", AssetType.Text, CodeFile.Encode(CodecFixtures.Mixed(20_000, 40), Key)),
        ]);
        var (old, next) = (Version(1), Version(2));
        var oldForm = SealedBundle.Unseal(old, layout, Key)!;
        var nextForm = SealedBundle.Unseal(next, layout, Key)!;

        Assert.Equal(next, SealedBundle.Reseal(nextForm, layout, Key, old, oldForm));
        // Without a source every sealed asset is sealed again: the foreign one comes out in this encoder's bytes.
        var alone = SealedBundle.Reseal(nextForm, layout, Key, [], []);
        Assert.NotEqual(next, alone);
        Assert.Equal(nextForm, SealedBundle.Unseal(alone, layout, Key));
    }

    [Fact]
    public void A_bundle_without_sealed_assets_has_no_opened_form()
    {
        var layout = new SealedBundle.Storage(0, null);
        var stored = Store(layout, [("cfg.txt", AssetType.Text, CodecFixtures.Mixed(500, 1)), ("junk.bytes", AssetType.Text, CodecFixtures.Mixed(64, 2))]);

        Assert.Null(SealedBundle.Unseal(stored, layout, Key));
    }

    private static byte[] Store(SealedBundle.Storage layout, (string Name, AssetType Type, byte[] Data)[] assets)
    {
        var writer = new AssetBundleWriter();
        foreach (var (name, type, data) in assets)
        {
            writer.Add(name, type, data);
        }
        var bundle = writer.ToArray();
        if (layout.Xor is { } x)
        {
            return [.. bundle.Select(b => (byte)(b ^ x))];
        }
        return [.. new byte[layout.Filler].Select((_, i) => (byte)(i * 7)), .. bundle];
    }
}
