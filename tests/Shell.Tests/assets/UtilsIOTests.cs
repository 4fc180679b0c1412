using Formats.Codecs;
using Game.Asset;

namespace Shell.Tests.assets;

public sealed class UtilsIOTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test starts with an empty folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("utilsio-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string At(string relative) => Path.Combine(root, relative);

    [Fact]
    public void Text_is_written_with_a_byte_order_mark_appended_without_and_read_either_way()
    {
        // Writing puts the three-byte mark EF BB BF first. The append must not add a second one,
        // or a stray character would appear between "你好" and "!".
        UtilsIO.WriteAllText(At("a.txt"), "你好");
        UtilsIO.AppendAllText(At("a.txt"), "!");
        File.WriteAllBytes(At("plain.txt"), "abc"u8.ToArray());

        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(At("a.txt"))[..3]);
        Assert.Equal("你好!", UtilsIO.ReadAllText(At("a.txt")));
        Assert.Equal("abc", UtilsIO.ReadAllText(At("plain.txt")));
        // Appending to a missing file creates it without a mark, so it holds the single byte of
        // "x".
        UtilsIO.AppendAllText(At("new.txt"), "x");
        Assert.Equal("x"u8.ToArray(), File.ReadAllBytes(At("new.txt")));
    }

    [Fact]
    public void Existence_checked_operations_do_nothing_for_missing_paths_and_the_rest_fail()
    {
        // The read returns null for a missing path and the three deletes return quietly, whereas
        // ReadAllBytes throws and WriteAllBytes does not create missing parent folders.
        Assert.Null(UtilsIO.ReadBytesPath(At("missing")));
        UtilsIO.DeletePath(At("missing"));
        UtilsIO.DeleteFile(At("missing"));
        UtilsIO.DeleteDir(At("missing-dir"));
        Assert.Throws<FileNotFoundException>(() => UtilsIO.ReadAllBytes(At("missing")));
        Assert.Throws<DirectoryNotFoundException>(() => UtilsIO.WriteAllBytes(At("no/such/dir/f"), [1]));

        UtilsIO.WriteBytesPath([1, 2], At("b"));
        // Copying without overwrite works here because "c" does not exist yet. The same kind of
        // copy onto "d" fails at the end, since the move has created it.
        UtilsIO.Copy(At("b"), At("c"), overwrite: false);
        UtilsIO.Move(At("c"), At("d"));
        Assert.Equal([1, 2], UtilsIO.ReadBytesPath(At("d")));
        Assert.True(UtilsIO.Exists(At("b")) && UtilsIO.FileExists(At("d")) && !UtilsIO.FileExists(At("c")));
        Assert.Throws<IOException>(() => UtilsIO.Copy(At("b"), At("d"), overwrite: false));
    }

    [Fact]
    public void Clearing_a_folder_keeps_its_subfolders_and_deleting_it_takes_everything()
    {
        UtilsIO.CreateDirectory(At("f/sub/deeper"));
        File.WriteAllText(At("f/one"), "1");
        File.WriteAllText(At("f/sub/two"), "2");

        // Clears only the files directly inside the folder: "f/one" goes and "f/sub/two" stays.
        UtilsIO.ClearDirectory(At("f"));

        Assert.False(File.Exists(At("f/one")));
        Assert.True(File.Exists(At("f/sub/two")));
        UtilsIO.DeleteDir(At("f"));
        Assert.False(Directory.Exists(At("f")));
    }

    [Fact]
    public void Files_are_listed_folder_first_then_depth_first_with_forward_slashes()
    {
        UtilsIO.CreateDirectory(At("lua/a/b"));
        UtilsIO.CreateDirectory(At("lua/c"));
        foreach (var file in new[] { "lua/top.lua", "lua/a/one.lua", "lua/a/b/two.lua", "lua/c/three.lua" })
        {
            File.WriteAllText(At(file), "");
        }

        // The path goes in with backslashes, which are not separators on Unix, so the helper has
        // to convert it before it touches the disk as well as in the results.
        var files = UtilsIO.GetFilesRecursive(root.Replace('/', '\\') + "\\lua");

        Assert.All(files, f => Assert.DoesNotContain('\\', f));
        Assert.Equal(root + "/lua/top.lua", files[0]);
        // Only the step from a/one.lua down into a/b is pinned. The order of the siblings "a" and
        // "c" is left open, so the test does not rely on how the file system lists them.
        var a = files.IndexOf(root + "/lua/a/one.lua");
        Assert.Equal(root + "/lua/a/b/two.lua", files[a + 1]);
        Assert.Equal(4, files.Count);
    }

    [Fact]
    public void Compression_round_trips_through_memory_and_files()
    {
        // 100,000 random bytes followed by 200,000 zeros give the codec a part that hardly shrinks
        // and a part that shrinks well.
        var data = new byte[300_000];
        new Random(3).NextBytes(data.AsSpan(0, 100_000));

        // Two layers of compression go on and come off again, which takes the calls through the
        // overloads for byte arrays and for paths. After one layer is removed, the file must equal
        // m.lzma byte for byte.
        UtilsIO.Compress(data, At("m.lzma"));
        UtilsIO.Compress(At("m.lzma"), At("twice.lzma"));
        UtilsIO.Decompress(At("twice.lzma"), At("once.lzma"));
        UtilsIO.Decompress(File.ReadAllBytes(At("once.lzma")), At("plain"));

        Assert.Equal(File.ReadAllBytes(At("m.lzma")), File.ReadAllBytes(At("once.lzma")));
        Assert.Equal(data, File.ReadAllBytes(At("plain")));
        Assert.Equal(data, UtilsIO.Decompress(UtilsIO.Compress(data)));
    }

    [Fact]
    public void A_stream_that_does_not_decode_leaves_no_output_file()
    {
        var stream = UtilsIO.Compress(new byte[50_000]);
        // Cutting the last four bytes leaves a stream that starts correctly and fails only on the
        // way, when output may already have been produced.
        File.WriteAllBytes(At("cut.lzma"), stream[..^4]);

        Assert.Throws<CodecException>(() => UtilsIO.Decompress(At("cut.lzma"), At("out")));
        Assert.Throws<CodecException>(() => UtilsIO.Decompress(stream[..^4], At("out")));

        // The input is the only file left, which rules out a partial "out" and also any temporary
        // file under another name.
        Assert.Equal([At("cut.lzma")], Directory.GetFiles(root));
    }

    [Fact]
    public void Streams_with_an_end_marker_after_their_length_decode_from_memory_and_from_files()
    {
        var data = new byte[120_000];
        new Random(5).NextBytes(data.AsSpan(0, 40_000));
        var marked = MarkedStreams.WithEndMarker(data);
        File.WriteAllBytes(At("marked.lzma"), marked);

        Assert.Equal(data, UtilsIO.Decompress(marked));
        UtilsIO.Decompress(At("marked.lzma"), At("plain"));
        Assert.Equal(data, File.ReadAllBytes(At("plain")));

        File.WriteAllBytes(At("long.lzma"), MarkedStreams.Stating(marked, data.Length - 1));
        var longer = Assert.Throws<CodecException>(() => UtilsIO.Decompress(At("long.lzma"), At("out")));
        Assert.Contains("longer than stated", longer.Message, StringComparison.Ordinal);
        var shorter = Assert.Throws<CodecException>(() => UtilsIO.Decompress(MarkedStreams.Stating(marked, data.Length + 5)));
        Assert.Contains("shorter than stated", shorter.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(At("out")));
    }
}
