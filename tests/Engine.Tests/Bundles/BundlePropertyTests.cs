/*
 * Tests bundles with random input from FsCheck: written text assets must read back unchanged, and
 * damage at a random place must be refused. A property fails by returning false or by letting an
 * exception out, so an error of any type other than AssetBundleException also counts as a failure.
 */
using FsCheck;
using FsCheck.Xunit;

namespace Engine.Tests.Bundles;

public sealed class BundlePropertyTests
{
    [Property(MaxTest = 200)]
    public bool Text_assets_read_back_as_written(NonEmptyString[] names, byte[][] bodies)
    {
        var w = new AssetBundleWriter();
        var expected = new Dictionary<string, byte[]>();
        // The two arrays are generated with independent lengths, so only as many pairs as the
        // shorter one has are used; with none, an empty bundle must still load.
        for (var i = 0; i < Math.Min(names.Length, bodies.Length); i++)
        {
            var name = names[i].Get;
            // Repeated names and names over 65535 UTF-8 bytes are left out, so the property covers
            // only names that are unique and within that length.
            if (expected.ContainsKey(name) || System.Text.Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
            {
                continue;
            }
            // FsCheck may generate a null array, which is written as an empty body.
            expected[name] = bodies[i] ?? [];
            w.Add(name, AssetType.Text, expected[name]);
        }
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), "p");
        return bundle.AssetNames.Count == expected.Count
            && expected.All(e => bundle.LoadAsset<TextAsset>(e.Key)!.Bytes.AsSpan().SequenceEqual(e.Value));
    }

    /// <summary>Any change of one byte, or any cut, is caught before an asset is handed out, and only as a bundle error.</summary>
    [Property(MaxTest = 300)]
    public bool Damage_anywhere_fails_the_load_with_the_bundle_name(PositiveInt at, byte flip, bool cut)
    {
        var w = new AssetBundleWriter();
        w.Add("a.txt", AssetType.Text, [1, 2, 3, 4, 5, 6, 7, 8]);
        w.Add("b.json", AssetType.Data, "{\"x\":1}"u8.ToArray());
        var bytes = w.ToArray();
        var i = at.Get % bytes.Length;
        if (cut)
        {
            // The remainder puts i between 0 and Length - 1, so a cut removes at least one byte
            // and may leave none.
            bytes = bytes[..i];
        }
        else
        {
            // Setting the lowest bit keeps the mask from being zero, so the byte really changes: a
            // flip of 0 becomes 1 and a flip of 6 becomes 7.
            bytes[i] ^= (byte)(flip | 1);
        }
        try
        {
            AssetBundle.LoadFromMemory(bytes, "damaged.bundle");
            return false;
        }
        catch (AssetBundleException e)
        {
            return e.Message.Contains("damaged.bundle", StringComparison.Ordinal);
        }
    }
}
