/*
 * Checks how the script bundle loader fills its business and data tables, hands modules out and
 * reports completion. Tests give LoadData a plain payload, give ProcessDataBytes a compressed and
 * encrypted file, or let Deal and LoadSubLuaAssetBundle request addresses from the fake source.
 * That source answers inside the request unless Hold is set, so a test can choose the order of
 * arrival. A file that can't be read must raise or fail the wait, and leave the loader incomplete.
 */
using Formats.Codecs;
using Game.Logic;

namespace Shell.Tests.lua;

[Collection(Collections.Runtime)]
public sealed class LuaBundleLoaderTests : ShellRuntimeTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no file, flag or recorded
    /// request carries over.
    /// </summary>
    private readonly FakeLuaContext ctx = new();
    private readonly FakeAssetSource assets = new();

    private LuaBundleLoader Loader() => new(ctx, false, assets);

    [Fact]
    public void Empty_table_logs_zero_entries()
    {
        using var log = new LogCapture();
        var loader = Loader();
        // LoadData takes the decoded payload, so Build is enough here; files for ProcessDataBytes
        // must also be compressed and encrypted.
        loader.LoadData(ScriptTable.Build([]), loader.dicBusiness);
        Assert.Equal(0, loader.BusinessCount);
        Assert.Contains("LoadData，索引表里多少个:[0]", log.Text);
    }

    [Theory]
    [InlineData("data first", true)]
    [InlineData("business first", false)]
    public void First_generation_completes_once_in_either_order(string _, bool dataFirst)
    {
        assets.Files[LuaBundleLoader.BusinessFirst] = FakeAssetSource.Table(("a", "return 1"));
        assets.Files[LuaBundleLoader.BusinessDataFirst] = FakeAssetSource.Table(("data/b", "return 2"));
        // Must be set before Deal. Otherwise both callbacks would run inside Deal and the order
        // could not be chosen.
        assets.Hold = true;
        var loader = new CountingLoader(ctx, assets);
        loader.Deal();
        assets.Deliver(dataFirst ? LuaBundleLoader.BusinessDataFirst : LuaBundleLoader.BusinessFirst);
        Assert.False(loader.IsCompleted());
        assets.Deliver(dataFirst ? LuaBundleLoader.BusinessFirst : LuaBundleLoader.BusinessDataFirst);
        // Counting calls catches a second completion, which IsCompleted alone would not show.
        Assert.Equal(1, loader.Completions);
        Assert.True(loader.IsCompleted());
    }

    [Fact]
    public void Developer_mode_requests_nothing_and_never_calls_back()
    {
        ctx.Editor = true;
        var loader = Loader();
        loader.Deal();
        var called = false;
        // In this mode the callback is dropped, not run at once, so a caller can't use it to learn
        // that loading ended.
        loader.LoadSubLuaAssetBundle(() => called = true);
        Assert.True(loader.IsCompleted());
        Assert.Empty(assets.Requested);
        Assert.False(called);
    }

    [Fact]
    public void Modules_are_served_once_by_short_name_then_full_path()
    {
        var loader = Loader();
        using var log = new LogCapture();
        loader.LoadData(ScriptTable.Build([KeyValuePair.Create("util", "A"u8.ToArray()), KeyValuePair.Create("ui/util", "B"u8.ToArray())]), loader.dicBusiness);
        // No entry is called game/util, so the short name finds "A" and uses it up. The next
        // request has the same short name, misses, and falls back to the full path for "B". The
        // third finds nothing, and the logged total of 0 shows that both entries were removed.
        Assert.Equal("A"u8.ToArray(), loader.GetLuaAsset("game/util", "util"));
        Assert.Equal("B"u8.ToArray(), loader.GetLuaAsset("ui/util", "util"));
        Assert.Null(loader.GetLuaAsset("ui/util", "util"));
        Assert.Contains("Key不存在, path[ui/util], name[util], 总数[0]：", log.Text);
    }

    /// <summary>
    /// The rule is a bare prefix test on "data", not on a folder: database/x goes to the data
    /// table, while game/data, which only ends in the word, goes to the business table.
    /// </summary>
    [Theory]
    [InlineData("data/x", true)]
    [InlineData("database/x", true)]
    [InlineData("game/data", false)]
    public void Paths_starting_with_data_use_the_data_table(string path, bool inData)
    {
        var loader = Loader();
        var payload = ScriptTable.Build([KeyValuePair.Create(path, "x"u8.ToArray())]);
        loader.LoadData(payload, inData ? loader.dicData : loader.dicBusiness);
        // With an empty short name only the full path can match. The payload sits in one table, so
        // a lookup in the other would return null.
        Assert.NotNull(loader.GetLuaAsset(path, ""));
    }

    [Fact]
    public void Sub_files_join_the_tables_and_call_back_once()
    {
        assets.Files[LuaBundleLoader.Business] = FakeAssetSource.Table(("late", "return 1"));
        assets.Files[LuaBundleLoader.BusinessData] = FakeAssetSource.Table(("data/late", "return 2"));
        var loader = Loader();
        var calls = 0;
        loader.LoadSubLuaAssetBundle(() => calls++);
        // Two files arrive but the callback runs once, after both. Hold is off, so it has already
        // run when LoadSubLuaAssetBundle returns.
        Assert.Equal(1, calls);
        Assert.Equal(1, loader.BusinessCount);
        Assert.Equal(1, loader.DataCount);
    }

    [Theory]
    [InlineData("missing file", null)]
    [InlineData("damaged", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Bad_files_fail_clearly_and_do_not_complete(string _, byte[]? file)
    {
        var loader = Loader();
        // A null file and 16 undecodable bytes may fail at different stages, so any exception type
        // is accepted.
        Assert.ThrowsAny<Exception>(() => loader.ProcessDataBytes(file, loader.dicBusiness, true));
        Assert.False(loader.IsCompleted());
        Assert.Equal(0, loader.BusinessCount);
    }

    [Fact]
    public void A_sub_file_the_build_does_not_have_is_not_waited_for()
    {
        var loader = new LuaBundleLoader(ctx, false, new WithoutSubFiles(assets));
        var calls = 0;
        loader.LoadSubLuaAssetBundle(() => calls++);
        // With neither sub file in the build there is nothing to wait for, yet the callback must
        // still run once, or its caller would wait forever.
        Assert.Equal(1, calls);
        Assert.DoesNotContain(LuaBundleLoader.Business, assets.Requested);
    }

    [Theory]
    [InlineData("a first file that is not there", null)]
    [InlineData("a damaged first file", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void A_first_file_that_throws_in_its_callback_fails_the_wait_naming_the_file(string _, byte[]? file)
    {
        assets.Files[LuaBundleLoader.BusinessFirst] = file;
        assets.Files[LuaBundleLoader.BusinessDataFirst] = FakeAssetSource.Table(("data/x", "return 1"));
        var loader = Loader();
        Exception? error = null;
        // The wait has to exist before Deal, because the fake source runs the failing callback
        // inside Deal.
        using var wait = CompletableWait.WhenAll([loader], () => { }, e => error = e);
        // Deal itself must not throw: the exception raised in the callback reaches the wait's
        // error handler, with the file's address in its message.
        loader.Deal();
        Assert.NotNull(error);
        Assert.Contains(LuaBundleLoader.BusinessFirst, error.Message);
        Assert.False(loader.IsCompleted());
    }

    /// <summary>
    /// Hides the two sub files from Has and passes the loads through, so requests are still
    /// recorded by the inner source.
    /// </summary>
    private sealed class WithoutSubFiles(FakeAssetSource inner) : ILuaAssetSource
    {
        public bool Has(string address) => address != LuaBundleLoader.Business && address != LuaBundleLoader.BusinessData;

        public void LoadText(string address, Action<byte[]?> callback) => inner.LoadText(address, callback);

        public void LoadAll(string address, Action<byte[]> perAsset, Action finished) => inner.LoadAll(address, perAsset, finished);
    }

    [Theory]
    [InlineData("index offset past the end", 500, 1, 8, 1)]
    [InlineData("body past the end", 8, 1, 100, 10)]
    [InlineData("negative size", 8, 1, 8, -1)]
    [InlineData("more entries than the index holds", 8, 1000, 8, 1)]
    public void Out_of_bounds_tables_fail_clearly_and_add_nothing(string _, int indexOffset, int count, int bodyOffset, int bodySize)
    {
        // The payload is 18 bytes: index offset and entry count (4 bytes each), then one entry
        // made of a length byte, the key "a", a body offset and a body size. Offset 8 with size 1
        // is in bounds, so each row breaks the table in one way only, for example 100 + 10 > 18.
        var payload = new List<byte>();
        payload.AddRange(BitConverter.GetBytes(indexOffset));
        payload.AddRange(BitConverter.GetBytes(count));
        payload.AddRange([1, (byte)'a']);
        payload.AddRange(BitConverter.GetBytes(bodyOffset));
        payload.AddRange(BitConverter.GetBytes(bodySize));
        var loader = Loader();
        var e = Assert.Throws<CodecException>(() => loader.LoadData([.. payload], loader.dicBusiness));
        Assert.Contains("script table", e.Message);
        Assert.Equal(0, loader.BusinessCount);
    }

    [Fact]
    public void Wrong_key_is_an_error()
    {
        // The file is well formed but sealed with a key other than the one the context hands out.
        var file = ScriptTable.Encode([KeyValuePair.Create("a", "x"u8.ToArray())], XxTeaKey.FromText("fedcba9876543210"));
        var loader = Loader();
        Assert.ThrowsAny<Exception>(() => loader.ProcessDataBytes(file, loader.dicBusiness, false));
    }

    /// <summary>A payload laid out by hand, as another tool might write it: the same key may come twice.</summary>
    private static byte[] HandMadeTable(params string[] keys)
    {
        using var index = new MemoryStream();
        // The writer is disposed before the index is measured, and leaveOpen keeps the stream
        // usable after that.
        using (var w = new BinaryWriter(index, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            foreach (var key in keys)
            {
                // BinaryWriter puts the string's length before its bytes, which is the key format
                // of the index.
                w.Write(key);
                // All entries share the single body byte at offset 8, since only the keys matter
                // here.
                w.Write(8);
                w.Write(1);
            }
        }
        // Nine bytes come before the index: the 8-byte header and one body byte. A single key "a"
        // adds 1 + 1 + 4 + 4 bytes, giving a payload of 19.
        var payload = new byte[9 + index.Length];
        BitConverter.GetBytes(9).CopyTo(payload, 0);
        BitConverter.GetBytes(keys.Length).CopyTo(payload, 4);
        payload[8] = (byte)'1';
        index.ToArray().CopyTo(payload, 9);
        return payload;
    }

    [Theory]
    [InlineData("twice in one file", false)]
    [InlineData("already loaded from the other file", true)]
    public void A_repeated_key_fails_naming_it_and_loads_nothing_of_the_file(string _, bool alreadyLoaded)
    {
        var loader = Loader();
        if (alreadyLoaded)
        {
            loader.LoadData(HandMadeTable("other", "b"), loader.dicBusiness);
        }
        // The key "a" stands before the repeated "b" in both payloads, so a loader that added
        // entries while reading would leave "a" behind and fail the comparison below.
        var payload = alreadyLoaded ? HandMadeTable("a", "b", "c") : HandMadeTable("a", "b", "c", "b");
        // Sealing compresses first and encrypts second; ProcessDataBytes undoes the two in
        // reverse.
        var sealedFile = XxTeaCipher.Encrypt(LzmaAlone.Compress(payload), XxTeaKey.FromText(FakeLuaContext.Key));
        var before = loader.dicBusiness.Keys.Order(StringComparer.Ordinal).ToArray();

        var e = Assert.Throws<CodecException>(() => loader.ProcessDataBytes(sealedFile, loader.dicBusiness, false));

        Assert.Contains("\"b\"", e.Message, StringComparison.Ordinal);
        Assert.Equal(before, loader.dicBusiness.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_table_sealed_with_an_end_marker_after_its_length_loads()
    {
        var payload = ScriptTable.Build([KeyValuePair.Create("a", "return 1"u8.ToArray()), KeyValuePair.Create("b", "return 2"u8.ToArray())]);
        var loader = Loader();
        // The stream states its length and also carries an end marker; the decoder must accept
        // both together.
        loader.ProcessDataBytes(XxTeaCipher.Encrypt(MarkedStreams.WithEndMarker(payload), XxTeaKey.FromText(FakeLuaContext.Key)), loader.dicBusiness, false);
        Assert.Equal(["a", "b"], loader.dicBusiness.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Counts completions and still calls the base method, so IsCompleted keeps working.
    /// </summary>
    private sealed class CountingLoader(FakeLuaContext ctx, FakeAssetSource assets) : LuaBundleLoader(ctx, false, assets)
    {
        public int Completions { get; private set; }

        public override void SetCompleted()
        {
            Completions++;
            base.SetCompleted();
        }
    }
}
