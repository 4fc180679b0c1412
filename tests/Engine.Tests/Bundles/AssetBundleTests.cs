/*
 * Checks asset bundles from writing to unloading: what AssetBundleWriter packs must come back from
 * each way of loading, and damage must be reported with the bundle's name. Most tests start from
 * Sample, a bundle with one asset of each of eight kinds, and either read it back or damage its
 * bytes first. Faults are found at two points: the container is checked when the bundle loads,
 * while the content of an asset is checked when that asset is loaded.
 */
using System.Text;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests
{
    private static byte[] Png2x1() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAAEUlEQVR4nGP4z8DwHwQZGBgAGeID/d7lSWsAAAAASUVORK5CYII=");

    /// <summary>
    /// Entries refer to each other by name: the sprite and the material point to dot.png, and the
    /// material names the shader by Demo/Unlit, not by its asset name. Two tests expect exactly
    /// eight assets, so adding one here means changing those counts.
    /// </summary>
    private static byte[] Sample()
    {
        var w = new AssetBundleWriter();
        w.Add("notes.txt", AssetType.Text, Encoding.UTF8.GetBytes("hello"));
        w.Add("dot.png", AssetType.Texture, Png2x1());
        w.Add("dot", AssetType.Sprite, Encoding.UTF8.GetBytes("""{"texture":"dot.png","x":1,"width":1,"pivotX":0}"""));
        w.Add("unlit", AssetType.Shader, Encoding.UTF8.GetBytes("""{"name":"Demo/Unlit","vertex":"v","fragment":"f"}"""));
        w.Add("red", AssetType.Material, Encoding.UTF8.GetBytes("""{"shader":"Demo/Unlit","floats":{"_Color":[1,0,0,1],"_A":2},"textures":{"_MainTex":"dot.png"}}"""));
        w.Add("tri", AssetType.Mesh, Encoding.UTF8.GetBytes("""{"positions":[0,0,0,1,0,0,0,1,0],"indices":[0,1,2]}"""));
        w.Add("hero", AssetType.Prefab, Encoding.UTF8.GetBytes("""{"name":"Hero","children":[{"name":"Hand","components":[{"type":"Image","fields":{"a":1}}]}]}"""));
        w.Add("cfg", AssetType.Data, Encoding.UTF8.GetBytes("""{"n":3}"""));
        return w.ToArray();
    }

    [Fact]
    public void Every_asset_type_reads_back()
    {
        var b = AssetBundle.LoadFromMemory(Sample(), "sample");
        Assert.Equal("hello", b.LoadAsset<TextAsset>("notes.txt")!.Text);
        var tex = b.LoadAsset<TextureAsset>("dot.png")!;
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        var sprite = b.LoadAsset<SpriteAsset>("dot")!;
        // The sprite must hold the very object loaded by name above, so a texture is shared within
        // a bundle and not decoded once per user.
        Assert.Same(tex, sprite.Texture);
        // The JSON gives x, width and pivotX only; y and height are left out and come back as 0
        // and 1.
        Assert.Equal((1, 0, 1, 1, 0f), (sprite.X, sprite.Y, sprite.Width, sprite.Height, sprite.PivotX));
        Assert.Equal("Demo/Unlit", b.LoadAsset<ShaderAsset>("unlit")!.ShaderName);
        var mat = b.LoadAsset<MaterialAsset>("red")!;
        Assert.Equal([1f, 0, 0, 1], mat.Floats["_Color"]);
        Assert.Equal("dot.png", mat.Textures["_MainTex"]);
        Assert.Equal(3, b.LoadAsset<MeshAsset>("tri")!.VertexCount);
        Assert.Equal([0, 1, 2], b.LoadAsset<MeshAsset>("tri")!.ToMesh().Triangles.Select(i => (int)i));
        // The asset keeps numbers as arrays, while the material data splits them by size: the
        // single _A goes to Floats and the four parts of _Color go to Vectors.
        var data = mat.ToMaterialData();
        Assert.Equal(2f, data.Floats["_A"]);
        Assert.Equal([1f, 0, 0, 1], data.Vectors["_Color"]);
        Assert.Equal("Image", b.LoadAsset<PrefabAsset>("hero")!.Root.Children[0].Components[0].Type);
        Assert.Equal(3, b.LoadAsset<DataAsset>("cfg")!.Parse().RootElement.GetProperty("n").GetInt32());
        // An unknown name gives null; exceptions are kept for assets that exist but cannot be
        // read.
        Assert.Null(b.LoadAsset("missing"));
        Assert.Equal(8, b.LoadAllAssets().Count);
    }

    [Fact]
    public async Task File_at_an_offset_stream_and_memory_give_the_same_bundle_sync_and_async()
    {
        var bytes = Sample();
        var path = Path.Combine(Path.GetTempPath(), $"bundle-{Guid.NewGuid():N}.bundle");
        // Thirteen zero bytes go in front, so the file loads only if the offset of 13 is
        // respected; reading from the start would meet zeros where the header should be.
        File.WriteAllBytes(path, [.. new byte[13], .. bytes]);
        try
        {
            // The checksum stored in the bundle serves twice, as the value the loaders must accept
            // and as the one each bundle must report.
            var crc = AssetBundleWriter.ReadCrc(bytes);
            var fromFile = AssetBundle.LoadFromFile(path, crc, 13);
            var fromFileAsync = await AssetBundle.LoadFromFileAsync(path, crc, 13).Task;
            var fromStream = AssetBundle.LoadFromStream(new MemoryStream(bytes), "s", crc, 7);
            var fromStreamAsync = await AssetBundle.LoadFromStreamAsync(new MemoryStream(bytes), "s", crc).Task;
            var fromMemoryAsync = await AssetBundle.LoadFromMemoryAsync(bytes, "m").Task;
            foreach (var b in new[] { fromFile, fromFileAsync, fromStream, fromStreamAsync, fromMemoryAsync })
            {
                Assert.Equal(crc, b.Crc);
                Assert.Equal(8, b.AssetNames.Count);
                Assert.Equal("hello", b.LoadAsset<TextAsset>("notes.txt")!.Text);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each function gets fresh bytes from Sample, so changing them in place is fine. The expected
    /// texts also fix the order of the checks: a cut or lengthened file is reported by its length,
    /// not its checksum, and three bytes are too short to be tested for the magic.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "flipped byte", b => { b[40] ^= 1; return b; }, "CRC mismatch" },
        { "cut short", b => b[..^9], "length mismatch" },
        { "extra bytes", b => [.. b, 0, 0], "length mismatch" },
        { "not a bundle", b => Encoding.ASCII.GetBytes("PNG? no, just text of some length"), "bad magic" },
        { "tiny", b => [1, 2, 3], "too short" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_fails_with_its_name(string name, Func<byte[], byte[]> damage, string expected)
    {
        // The name only labels the case in the test report; the discard counts as a use of the
        // parameter.
        _ = name;
        var path = Path.Combine(Path.GetTempPath(), $"damaged-{Guid.NewGuid():N}.bundle");
        File.WriteAllBytes(path, damage(Sample()));
        try
        {
            var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(path));
            Assert.Contains(Path.GetFileName(path), e.Message);
            Assert.Contains(expected, e.Message);
            // The same fault shows differently here: the synchronous call throws, while the
            // request ends with a null Bundle and the message in Error. Waiting on the handle,
            // unlike awaiting the task, does not rethrow a failure.
            var request = AssetBundle.LoadFromFileAsync(path);
            ((IAsyncResult)request.Task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
            Assert.Null(request.Bundle);
            Assert.Contains(Path.GetFileName(path), request.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_expected_crc_that_differs_fails_the_load()
    {
        // The bundle itself is intact; only the caller's expected checksum is wrong. The message
        // prints it as lower-case hex.
        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(Sample(), "x.bundle", 0xDEADBEEF));
        Assert.Contains("x.bundle", e.Message);
        Assert.Contains("expected deadbeef", e.Message);
    }

    [Fact]
    public void A_table_entry_pointing_outside_the_data_is_refused_even_with_a_valid_crc()
    {
        var w = new AssetBundleWriter();
        w.Add("a", AssetType.Text, [1, 2, 3]);
        var bytes = w.ToArray();
        // Length field of the only entry: header 20 + name length 2 + "a" 1 + type 1 + offset 8.
        BitConverter.GetBytes(1000L).CopyTo(bytes, 32);
        // The checksum covers all but the last four bytes, where it is stored. It has to be
        // computed again after the patch, or the load would stop at a CRC mismatch and never reach
        // the check of the table. The entry now claims 1000 bytes where three were written.
        var crc = System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
        BitConverter.GetBytes(crc).CopyTo(bytes, bytes.Length - 4);
        var e = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(bytes, "evil"));
        Assert.Contains("outside the bundle", e.Message);
    }

    [Fact]
    public void Unloading_with_objects_frees_them_and_without_keeps_them()
    {
        var b = AssetBundle.LoadFromMemory(Sample(), "s");
        var text = b.LoadAsset<TextAsset>("notes.txt")!;
        var tex = b.LoadAsset<TextureAsset>("dot.png")!;
        // Passing true empties assets the caller still holds: the references stay usable as
        // objects, but their bytes and pixels are gone.
        b.Unload(true);
        Assert.False(text.IsAlive);
        Assert.Empty(text.Bytes);
        Assert.Empty(tex.Pixels);
        Assert.Equal(0, b.Size);
        // Using an unloaded bundle is a caller's mistake, so it raises InvalidOperationException
        // and not the AssetBundleException used for bad data.
        Assert.Throws<InvalidOperationException>(() => b.LoadAsset("cfg"));

        var kept = AssetBundle.LoadFromMemory(Sample(), "s");
        var t2 = kept.LoadAsset<TextAsset>("notes.txt")!;
        // Passing false lets go of the bundle only; an asset already loaded keeps its content.
        kept.Unload(false);
        Assert.True(t2.IsAlive);
        Assert.Equal("hello", t2.Text);
    }

    [Fact]
    public void A_broken_asset_fails_its_own_load_naming_bundle_and_asset()
    {
        var w = new AssetBundleWriter();
        // The material is valid JSON but names no shader, and the texture is three bytes that are
        // no PNG. The writer checks neither, so the container is sound and loads.
        w.Add("bad", AssetType.Material, Encoding.UTF8.GetBytes("{\"floats\":{}}"));
        w.Add("worse.png", AssetType.Texture, [1, 2, 3]);
        var b = AssetBundle.LoadFromMemory(w.ToArray(), "mixed.bundle");
        var e = Assert.Throws<AssetBundleException>(() => b.LoadAsset("bad"));
        Assert.Contains("mixed.bundle", e.Message);
        Assert.Contains("'bad'", e.Message);
        Assert.Throws<AssetBundleException>(() => b.LoadAsset("worse.png"));
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes()
    {
        // Two separate writers run here, so a time stamp, a random id or an unstable order in the
        // output would make the arrays differ.
        Assert.Equal(Sample(), Sample());
    }

    [Fact]
    public void A_texture_turns_into_a_renderable_one_with_rows_bottom_first()
    {
        // 1x2: top pixel red, bottom pixel blue.
        var tex = new TextureAsset("t", 1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        var gpu = tex.ToTexture2D();
        Assert.Equal(new System.Numerics.Vector4(0, 0, 1, 1), gpu.GetPixel(0, 0));
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), gpu.GetPixel(0, 1));
    }
}
