using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Formats.Codecs;

/// <summary>
/// The opened form of a stored bundle, which patches are made on: sealing (LZMA inside XXTEA) turns a
/// one-line change into a new file from that point on, while the content inside stays alike. The form keeps
/// everything needed to rebuild the stored file exactly: the filler in front of it, every asset's name and
/// type in order, the bytes of plain assets as they are and the content of sealed ones (text assets named
/// ".bytes" that open with the script key). <see cref="Reseal"/> writes the bundle again and seals each such
/// asset again; the caller checks the result against the file's hash, so a sealer that differs in any byte
/// only costs the patch.
/// Layout (little-endian): "SBF1", filler length (u32) and filler, asset count (u32), per asset its name
/// (u16 length + UTF-8), type (u8), sealed flag (u8) and length (u32); then the asset bytes in order.
/// </summary>
public static class SealedBundle
{
    private const uint FormMagic = 0x31464253; // "SBF1" read little-endian

    /// <summary>How a bundle is stored: behind a filler of <see cref="Filler"/> bytes, or every byte XORed with <see cref="Xor"/>.</summary>
    public readonly record struct Storage(int Filler, byte? Xor);

    /// <summary>The opened form of a stored bundle; null when nothing in it is sealed or it is not laid out as the writer lays bundles out.</summary>
    public static byte[]? Unseal(ReadOnlySpan<byte> stored, Storage storage, in XxTeaKey key)
    {
        if (stored.Length < storage.Filler)
        {
            return null;
        }
        var bundle = Unstore(stored, storage, out var filler);
        if (ReadBundle(bundle) is not { } entries)
        {
            return null;
        }
        var opened = new byte[entries.Count][];
        // Opening is LZMA decoding: the assemblies and tables of a bundle decode side by side.
        var copy = key;
        Parallel.For(0, entries.Count, i =>
        {
            if (IsSealedCandidate(entries[i]))
            {
                opened[i] = TryOpen(bundle.AsSpan(entries[i].Offset, entries[i].Length), copy)!;
            }
        });
        if (opened.All(o => o is null))
        {
            return null;
        }
        using var form = new MemoryStream();
        using var w = new BinaryWriter(form, Encoding.UTF8);
        w.Write(FormMagic);
        w.Write(filler.Length);
        w.Write(filler);
        w.Write(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            var name = Encoding.UTF8.GetBytes(entries[i].Name);
            w.Write((ushort)name.Length);
            w.Write(name);
            w.Write((byte)entries[i].Type);
            w.Write(opened[i] is not null);
            w.Write(opened[i]?.Length ?? entries[i].Length);
        }
        for (var i = 0; i < entries.Count; i++)
        {
            w.Write(opened[i] ?? bundle.AsSpan(entries[i].Offset, entries[i].Length));
        }
        w.Flush();
        return form.ToArray();
    }

    /// <summary>
    /// The stored bundle rebuilt from its opened form. A sealed asset whose content is that of the same-named
    /// sealed asset of the source keeps the source's sealed bytes (no sealing again for what did not change).
    /// </summary>
    public static byte[] Reseal(ReadOnlySpan<byte> form, Storage storage, in XxTeaKey key, ReadOnlySpan<byte> sourceStored, ReadOnlySpan<byte> sourceForm)
    {
        var (filler, assets) = ReadForm(form);
        Dictionary<string, (byte[] Content, byte[] Sealed)>? reusable = null;
        if (!sourceForm.IsEmpty && sourceStored.Length >= storage.Filler)
        {
            var sourceBundle = Unstore(sourceStored, storage, out _);
            if (ReadBundle(sourceBundle) is { } entries)
            {
                var (_, sourceAssets) = ReadForm(sourceForm);
                reusable = [];
                foreach (var a in sourceAssets.Where(a => a.Sealed))
                {
                    if (entries.Find(e => e.Name == a.Name) is { Name: not null } e)
                    {
                        reusable[a.Name] = (a.Data, sourceBundle.AsSpan(e.Offset, e.Length).ToArray());
                    }
                }
            }
        }
        var data = new byte[assets.Count][];
        var toSeal = new List<int>();
        for (var i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (!a.Sealed)
            {
                data[i] = a.Data;
            }
            else if (reusable is not null && reusable.TryGetValue(a.Name, out var r) && r.Content.AsSpan().SequenceEqual(a.Data))
            {
                data[i] = r.Sealed;
            }
            else
            {
                toSeal.Add(i);
            }
        }
        // Sealing is LZMA encoding, by far the slowest step: changed files (an assembly and its symbols) go side by
        // side, the largest first so it never waits behind smaller ones, and a worker that seals several files
        // keeps its encoder's tables.
        var copy = key;
        Parallel.ForEach(
            toSeal.OrderByDescending(i => assets[i].Data.Length).ToArray(),
            () => new LzmaAloneEncoder(),
            (i, _, encoder) =>
            {
                data[i] = CodeFile.Encode(assets[i].Data, copy, encoder);
                return encoder;
            },
            encoder => encoder.Dispose());
        var writer = new AssetBundleWriter();
        for (var i = 0; i < assets.Count; i++)
        {
            writer.Add(assets[i].Name, assets[i].Type, data[i]);
        }
        var bundle = writer.ToArray();
        if (storage.Xor is { } x)
        {
            for (var i = 0; i < bundle.Length; i++)
            {
                bundle[i] ^= x;
            }
            return bundle;
        }
        return [.. filler, .. bundle];
    }

    /// <summary>
    /// The bundle an opened form stands for as its readers use it: plain assets as stored, sealed ones as their
    /// content, named in <c>Opened</c>. What a patch built can be used this way as soon as it is checked,
    /// before the sealed file is written.
    /// </summary>
    public static (byte[] Bundle, IReadOnlySet<string> Opened) Plain(ReadOnlySpan<byte> form)
    {
        var (_, assets) = ReadForm(form);
        var writer = new AssetBundleWriter();
        var opened = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            writer.Add(a.Name, a.Type, a.Data);
            if (a.Sealed)
            {
                opened.Add(a.Name);
            }
        }
        return (writer.ToArray(), opened);
    }

    /// <summary>The content of each sealed asset of an opened form, by name, in bundle order.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> SealedContents(ReadOnlySpan<byte> form) =>
        [.. ReadForm(form).Assets.Where(a => a.Sealed).Select(a => KeyValuePair.Create(a.Name, a.Data))];

    private static bool IsSealedCandidate(Entry e) =>
        e.Type == AssetType.Text && e.Name.EndsWith(".bytes", StringComparison.Ordinal) && e.Length > 0 && e.Length % 8 == 0;

    private static byte[]? TryOpen(ReadOnlySpan<byte> data, in XxTeaKey key)
    {
        try
        {
            // Content grows by what LZMA saved; the cap keeps a text that only looks sealed from asking for gigabytes.
            return CodeFile.Decode(data, key, Math.Min(int.MaxValue, (long)data.Length * 256 + 4096));
        }
        catch (CodecException)
        {
            return null;
        }
    }

    private static byte[] Unstore(ReadOnlySpan<byte> stored, Storage storage, out byte[] filler)
    {
        if (storage.Xor is { } x)
        {
            filler = [];
            var bundle = stored.ToArray();
            for (var i = 0; i < bundle.Length; i++)
            {
                bundle[i] ^= x;
            }
            return bundle;
        }
        filler = stored[..storage.Filler].ToArray();
        return stored[storage.Filler..].ToArray();
    }

    private readonly record struct Entry(string Name, AssetType Type, int Offset, int Length);

    /// <summary>The asset table, when the bundle is exactly what the writer makes of it: assets back to back in table order.</summary>
    private static List<Entry>? ReadBundle(ReadOnlySpan<byte> bundle)
    {
        if (bundle.Length < BundleFormat.HeaderSize + BundleFormat.TrailerSize
            || BinaryPrimitives.ReadUInt32LittleEndian(bundle) != BundleFormat.Magic
            || BinaryPrimitives.ReadUInt16LittleEndian(bundle[4..]) != BundleFormat.Version
            || BinaryPrimitives.ReadInt64LittleEndian(bundle[8..]) != bundle.Length)
        {
            return null;
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(bundle[16..]);
        var entries = new List<Entry>();
        var at = BundleFormat.HeaderSize;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bundle[at..]);
                var name = Encoding.UTF8.GetString(bundle.Slice(at + 2, nameLength));
                at += 2 + nameLength;
                var type = (AssetType)bundle[at];
                var offset = BinaryPrimitives.ReadInt64LittleEndian(bundle[(at + 1)..]);
                var length = BinaryPrimitives.ReadInt64LittleEndian(bundle[(at + 9)..]);
                at += 17;
                if (!Enum.IsDefined(type) || length < 0 || offset < 0 || offset + length > bundle.Length - BundleFormat.TrailerSize)
                {
                    return null;
                }
                entries.Add(new Entry(name, type, (int)offset, (int)length));
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
        var next = (long)at;
        foreach (var e in entries)
        {
            if (e.Offset != next)
            {
                return null;
            }
            next += e.Length;
        }
        return next == bundle.Length - BundleFormat.TrailerSize ? entries : null;
    }

    private static (byte[] Filler, List<(string Name, AssetType Type, bool Sealed, byte[] Data)> Assets) ReadForm(ReadOnlySpan<byte> form)
    {
        try
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(form) != FormMagic)
            {
                throw new CodecException("not an opened bundle");
            }
            var at = 4;
            var fillerLength = BinaryPrimitives.ReadInt32LittleEndian(form[at..]);
            var filler = form.Slice(at + 4, fillerLength).ToArray();
            at += 4 + fillerLength;
            var count = BinaryPrimitives.ReadInt32LittleEndian(form[at..]);
            at += 4;
            var heads = new List<(string Name, AssetType Type, bool Sealed, int Length)>();
            for (var i = 0; i < count; i++)
            {
                var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(form[at..]);
                var name = Encoding.UTF8.GetString(form.Slice(at + 2, nameLength));
                at += 2 + nameLength;
                heads.Add((name, (AssetType)form[at], form[at + 1] != 0, BinaryPrimitives.ReadInt32LittleEndian(form[(at + 2)..])));
                at += 6;
            }
            var assets = new List<(string, AssetType, bool, byte[])>(count);
            foreach (var (name, type, isSealed, length) in heads)
            {
                assets.Add((name, type, isSealed, form.Slice(at, length).ToArray()));
                at += length;
            }
            return at == form.Length ? (filler, assets) : throw new CodecException("an opened bundle with bytes after its last asset");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new CodecException("an opened bundle that ends early");
        }
    }
}
