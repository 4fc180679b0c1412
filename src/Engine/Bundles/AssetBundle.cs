/*
 * Loads a packed asset file into memory and hands out decoded assets by name. Each load method
 * gets the bytes its own way and ends in Parse, which checks header, length and CRC and builds the
 * asset table; the async forms run the same work on the thread pool. LoadAsset decodes through
 * Decode, which turns to ParseSprite for sprites, and caches the result under one lock. Unload
 * takes the same lock, drops the bytes and clears the cache, after which LoadAsset throws.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A loaded bundle: its asset table and data, read whole and checked (length and CRC-32) before any asset is
/// handed out. Assets are decoded on first request and kept until the bundle is unloaded.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>
    /// Filled by Parse and not changed afterwards, so it is read without the lock and still answers
    /// after an unload.
    /// </summary>
    private readonly Dictionary<string, Entry> entries;
    /// <summary>
    /// Decoded assets by name; touch it only while holding the gate.
    /// </summary>
    private readonly Dictionary<string, BundleAsset> loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Held through a whole decode, so two threads asking for one asset share a single instance and
    /// Unload cannot drop the bytes midway.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Table offsets index into this array, so they only hold until Unload swaps it for an empty
    /// one.
    /// </summary>
    private byte[] data;
    /// <summary>
    /// Replaced by LoadOpened before the bundle reaches its caller; otherwise no text asset is
    /// marked as opened.
    /// </summary>
    private IReadOnlySet<string> opened = EmptyNames;

    private static readonly IReadOnlySet<string> EmptyNames = new HashSet<string>();

    private AssetBundle(string name, byte[] data, Dictionary<string, Entry> entries, uint crc)
    {
        Name = name;
        this.data = data;
        this.entries = entries;
        Crc = crc;
    }

    /// <summary>The file name (or the name given for a stream or memory load), used in every error.</summary>
    public string Name { get; }

    /// <summary>
    /// The checksum stored in the trailer, which Parse has already matched against the content.
    /// </summary>
    public uint Crc { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Bundle bytes held in memory (0 after unload).</summary>
    public long Size => data.LongLength;

    public IReadOnlyCollection<string> AssetNames => entries.Keys;

    /// <summary>
    /// Reads the bundle at <paramref name="offset"/> of the file. With <paramref name="expectedSha256"/> the
    /// whole file (the bytes before the offset too) is hashed while it is read, and a file that does not give
    /// that hash is refused before any of it is parsed.
    /// </summary>
    public static AssetBundle LoadFromFile(string path, uint crc = 0, ulong offset = 0, string? expectedSha256 = null)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, so reads go straight into
            // the arrays below.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Checked first because the casts of the offset to long below are only valid once it
            // is known to fit in the file.
            if ((ulong)file.Length < offset)
            {
                throw new AssetBundleException($"bundle '{name}': the file has {file.Length} bytes, fewer than its offset {offset}");
            }
            var length = file.Length - (long)offset;
            if (length > Array.MaxLength)
            {
                throw new AssetBundleException($"bundle '{name}': {length} bytes is too large");
            }
            bytes = new byte[length];
            // Without a hash to check, the bytes before the offset are skipped by seeking and
            // never read.
            if (expectedSha256 is null)
            {
                file.Position = (long)offset;
                file.ReadExactly(bytes);
            }
            else
            {
                using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
                // The prefix goes through the hash in pieces of at most 64 KiB: an offset of
                // 100000 takes reads of 65536 and 34464 bytes. With offset 0 the buffer is empty
                // and the loop does not run.
                var prefix = new byte[Math.Min((long)offset, 1 << 16)];
                for (var left = (long)offset; left > 0;)
                {
                    var n = (int)Math.Min(left, prefix.Length);
                    file.ReadExactly(prefix, 0, n);
                    sha.AppendData(prefix, 0, n);
                    left -= n;
                }
                // Reading the prefix has left the position exactly at the offset, so no seek is
                // needed before the bundle's own bytes.
                file.ReadExactly(bytes);
                sha.AppendData(bytes);
                var actual = Convert.ToHexStringLower(sha.GetHashAndReset());
                if (!actual.Equals(expectedSha256, StringComparison.OrdinalIgnoreCase))
                {
                    throw new AssetBundleException($"bundle '{name}': SHA-256 mismatch, expected {expectedSha256.ToLowerInvariant()} but the file gives {actual}", fileHashMismatch: true);
                }
            }
        }
        catch (IOException e)
        {
            // A file that ends early lands here too, since ReadExactly throws
            // EndOfStreamException, which is an IOException.
            throw new AssetBundleException($"bundle '{name}' cannot be read: {e.Message}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new AssetBundleException($"bundle '{name}' cannot be read: {e.Message}", e);
        }
        var bundle = Parse(name, bytes, crc);
        bundle.FileSha256 = expectedSha256?.ToLowerInvariant();
        return bundle;
    }

    /// <summary>The file's SHA-256 when the load checked it; null when it was not asked to.</summary>
    public string? FileSha256 { get; private set; }

    /// <summary>Reads the stream to its end through a buffer of <paramref name="readBufferSize"/> bytes; the caller keeps the stream.</summary>
    public static AssetBundle LoadFromStream(Stream stream, string name, uint crc = 0, int readBufferSize = 1024)
    {
        using var copy = new MemoryStream();
        // At least 16 bytes, because a read into an empty buffer returns 0 and would pass for the
        // end of the stream.
        var buffer = new byte[Math.Max(readBufferSize, 16)];
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                copy.Write(buffer, 0, read);
            }
        }
        catch (IOException e)
        {
            throw new AssetBundleException($"bundle '{name}' cannot be read: {e.Message}", e);
        }
        return Parse(name, copy.ToArray(), crc);
    }

    /// <summary>
    /// The clone keeps later changes to the caller's array away from the bundle, whose checksum is
    /// verified only once.
    /// </summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string name, uint crc = 0) => Parse(name, (byte[])bytes.Clone(), crc);

    /// <summary>
    /// A bundle whose text assets named in <paramref name="openedAssets"/> hold the opened content of sealed
    /// files (see <see cref="TextAsset.Opened"/>): the package system's, for content it checked. The bytes are
    /// the caller's and are not copied.
    /// </summary>
    internal static AssetBundle LoadOpened(byte[] bytes, string name, IReadOnlySet<string> openedAssets)
    {
        // An expected CRC of 0 skips only the comparison with a caller's value; the stored
        // checksum is still verified.
        var bundle = Parse(name, bytes, 0);
        bundle.opened = openedAssets;
        return bundle;
    }

    /// <summary>
    /// The array is shared, not copied, so the caller must leave it unchanged from this call on.
    /// </summary>
    internal static AssetBundleCreateRequest LoadOpenedAsync(byte[] bytes, string name, IReadOnlySet<string> openedAssets) =>
        new(name, Task.Run(() => LoadOpened(bytes, name, openedAssets)));

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0, string? expectedSha256 = null) =>
        new(Path.GetFileName(path), Task.Run(() => LoadFromFile(path, crc, offset, expectedSha256)));

    /// <summary>
    /// The stream is read on a pool thread; keep it open and unused elsewhere until the request is
    /// done.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, string name, uint crc = 0, int readBufferSize = 1024) =>
        new(name, Task.Run(() => LoadFromStream(stream, name, crc, readBufferSize)));

    /// <summary>
    /// The copy is made inside the task, so the array must stay unchanged until the request is
    /// done.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string name, uint crc = 0) =>
        new(name, Task.Run(() => LoadFromMemory(bytes, name, crc)));

    public bool Contains(string assetName) => entries.ContainsKey(assetName);

    public AssetType? GetAssetType(string assetName) => entries.TryGetValue(assetName, out var e) ? e.Type : null;

    /// <summary>The asset, decoded on first request; null when the bundle holds no such asset.</summary>
    public BundleAsset? LoadAsset(string assetName)
    {
        lock (gate)
        {
            if (IsUnloaded)
            {
                throw new InvalidOperationException($"bundle '{Name}' is unloaded");
            }
            if (loaded.TryGetValue(assetName, out var done))
            {
                return done;
            }
            if (!entries.TryGetValue(assetName, out var entry))
            {
                return null;
            }
            var asset = Decode(assetName, entry);
            // Cached only after a successful decode; a failed one throws, and the next request
            // tries again.
            loaded[assetName] = asset;
            return asset;
        }
    }

    /// <summary>
    /// Null means either no such asset or one of another type; in the second case it has still been
    /// decoded and cached.
    /// </summary>
    public T? LoadAsset<T>(string assetName)
        where T : BundleAsset => LoadAsset(assetName) as T;

    public Task<BundleAsset?> LoadAssetAsync(string assetName) => Task.Run(() => LoadAsset(assetName));

    /// <summary>Every asset in table order.</summary>
    public IReadOnlyList<BundleAsset> LoadAllAssets()
    {
        // A dictionary promises no order, so the table position kept in each entry restores it.
        var names = entries.Values.OrderBy(e => e.Index).Select(e => e.Name).ToArray();
        return names.Select(n => LoadAsset(n)!).ToArray();
    }

    /// <summary>Frees the bundle's bytes; with <paramref name="unloadAllLoadedObjects"/> also releases every asset it handed out.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (IsUnloaded)
            {
                // A repeated call does nothing, even with a different argument: after
                // Unload(false) the cache is empty, and Unload(true) can no longer release those
                // assets.
                return;
            }
            IsUnloaded = true;
            data = [];
            if (unloadAllLoadedObjects)
            {
                foreach (var asset in loaded.Values)
                {
                    asset.Release();
                }
            }
            loaded.Clear();
        }
    }

    /// <summary>
    /// Call it with the gate held: it reads the bytes, and for a sprite it may add the texture to
    /// the cache. Caching the returned asset is left to the caller.
    /// </summary>
    private BundleAsset Decode(string assetName, Entry entry)
    {
        var bytes = data.AsSpan(checked((int)entry.Offset), checked((int)entry.Length));
        try
        {
            // These types have their own byte formats and return here; the remaining ones are JSON
            // and fall through to the parser below.
            switch (entry.Type)
            {
                case AssetType.Text:
                    // The asset gets its own copy, so its text does not depend on the bundle's
                    // array.
                    return new TextAsset(assetName, bytes.ToArray()) { Opened = opened.Contains(assetName) };
                case AssetType.Texture:
                    return TextureAsset.DecodePng(assetName, bytes);
                case AssetType.Data:
                    return new DataAsset(assetName, Encoding.UTF8.GetString(bytes));
                case AssetType.AudioClip:
                    return AudioClip.Decode(assetName, bytes.ToArray());
            }
            // The document is disposed on return, so the parsers must not keep the root element or
            // anything that refers into it.
            using var json = JsonDocument.Parse(bytes.ToArray());
            var root = json.RootElement;
            return entry.Type switch
            {
                AssetType.Sprite => ParseSprite(assetName, root),
                AssetType.Material => MaterialAsset.Parse(assetName, root),
                AssetType.Shader => ShaderAsset.Parse(assetName, root),
                AssetType.Mesh => MeshAsset.Parse(assetName, root),
                AssetType.Prefab => PrefabAsset.Parse(assetName, root),
                _ => throw new FormatException($"unknown asset type {(byte)entry.Type}"),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException and not AssetBundleException)
        {
            // An AssetBundleException passes through unwrapped, so when a sprite's texture fails
            // to decode the error names the texture, not the sprite.
            throw new AssetBundleException($"bundle '{Name}': asset '{assetName}' ({entry.Type}) cannot be decoded: {e.Message}", e);
        }
    }

    /// <summary>
    /// Resolves the sprite's texture within this bundle and cuts a rectangle from it;
    /// FormatExceptions thrown here are wrapped by Decode.
    /// </summary>
    private SpriteAsset ParseSprite(string assetName, JsonElement root)
    {
        var textureName = BundleJson.RequiredString(root, "texture");
        if (!entries.TryGetValue(textureName, out var t) || t.Type != AssetType.Texture)
        {
            throw new FormatException($"sprite texture '{textureName}' is not a texture of this bundle");
        }
        // Going through the cache gives sprites on one texture the same instance, which is also
        // what LoadAsset returns for that texture's name.
        if (!loaded.TryGetValue(textureName, out var texture))
        {
            texture = Decode(textureName, t);
            loaded[textureName] = texture;
        }
        var tex = (TextureAsset)texture;
        var x = BundleJson.Int(root, "x", 0);
        var y = BundleJson.Int(root, "y", 0);
        // A missing width means the full texture width, not what remains right of x: x 10 without
        // a width on a 64-pixel texture gives 74 and is refused.
        var w = BundleJson.Int(root, "width", tex.Width);
        var h = BundleJson.Int(root, "height", tex.Height);
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > tex.Width || y + h > tex.Height)
        {
            throw new FormatException($"sprite rectangle {x},{y} {w}x{h} lies outside its {tex.Width}x{tex.Height} texture");
        }
        return new SpriteAsset(assetName, tex, x, y, w, h, BundleJson.Float(root, "pivotX", 0.5f), BundleJson.Float(root, "pivotY", 0.5f), BundleJson.Float(root, "pixelsPerUnit", 100f));
    }

    /// <summary>
    /// Checks run from cheap to costly, and the table is read only after the checksum matches. The
    /// array is kept as the bundle's data without a copy, so callers hand over ownership. Numbers
    /// are little-endian: magic at 0, version at 4, total length at 8 and asset count at 16.
    /// </summary>
    private static AssetBundle Parse(string name, byte[] bytes, uint expectedCrc)
    {
        var span = bytes.AsSpan();
        if (span.Length < BundleFormat.HeaderSize + BundleFormat.TrailerSize)
        {
            throw new AssetBundleException($"bundle '{name}': {span.Length} bytes is too short for a bundle");
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != BundleFormat.Magic)
        {
            throw new AssetBundleException($"bundle '{name}' is not an asset bundle (bad magic)");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != BundleFormat.Version)
        {
            throw new AssetBundleException($"bundle '{name}' has format version {version}; this build reads {BundleFormat.Version}");
        }
        var total = BinaryPrimitives.ReadInt64LittleEndian(span[8..]);
        // A truncated or padded file is reported here by its size, before it could show up as a
        // CRC mismatch.
        if (total != span.Length)
        {
            throw new AssetBundleException($"bundle '{name}': length mismatch, the header says {total} bytes but there are {span.Length}");
        }
        // The trailer holds the checksum and so is left out of it; the table and asset ranges are
        // also bounded by this shorter span.
        var body = span[..^BundleFormat.TrailerSize];
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(span[^BundleFormat.TrailerSize..]);
        var actual = Crc32.HashToUInt32(body);
        if (actual != stored)
        {
            throw new AssetBundleException($"bundle '{name}': CRC mismatch, stored {stored:x8} but the content gives {actual:x8}");
        }
        if (expectedCrc != 0 && expectedCrc != stored)
        {
            throw new AssetBundleException($"bundle '{name}': CRC mismatch, expected {expectedCrc:x8} but the bundle is {stored:x8}");
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var at = BundleFormat.HeaderSize;
        if (count < 0)
        {
            throw new AssetBundleException($"bundle '{name}': negative asset count");
        }
        for (var i = 0; i < count; i++)
        {
            if (at + 2 > body.Length)
            {
                throw new AssetBundleException($"bundle '{name}': the asset table runs past the data");
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
            at += 2;
            // The 17 bytes after the name are one for the type and eight each for offset and
            // length; a 5-byte name makes a row of 2 + 5 + 17 = 24 bytes.
            if (at + nameLength + 17 > body.Length)
            {
                throw new AssetBundleException($"bundle '{name}': the asset table runs past the data");
            }
            var assetName = Encoding.UTF8.GetString(body.Slice(at, nameLength));
            at += nameLength;
            var type = (AssetType)body[at++];
            var offset = BinaryPrimitives.ReadInt64LittleEndian(body[at..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(body[(at + 8)..]);
            at += 16;
            if (!Enum.IsDefined(type))
            {
                throw new AssetBundleException($"bundle '{name}': asset '{assetName}' has unknown type {(byte)type}");
            }
            // Subtracting avoids the overflow that offset + length could cause. With a 100-byte
            // body, offset 90 and length 20 fail because only 10 bytes remain.
            if (offset < 0 || length < 0 || offset > body.Length || length > body.Length - offset)
            {
                throw new AssetBundleException($"bundle '{name}': asset '{assetName}' lies outside the bundle");
            }
            // Names are compared ordinally, so two that differ only in case are separate assets.
            if (!entries.TryAdd(assetName, new Entry(i, assetName, type, offset, length)))
            {
                throw new AssetBundleException($"bundle '{name}': asset '{assetName}' appears twice");
            }
        }
        return new AssetBundle(name, bytes, entries, stored);
    }

    /// <summary>
    /// Index is the row's place in the table; Offset counts from the first byte of the bundle, not
    /// from the end of the table.
    /// </summary>
    private readonly record struct Entry(int Index, string Name, AssetType Type, long Offset, long Length);
}
