using Formats.Codecs;
using Game.Logic;

namespace Shell.Tests.lua;

[Collection("lua-host")]
public sealed class LuaBundleLoaderTests
{
    private readonly FakeLuaContext ctx = new();
    private readonly FakeAssetSource assets = new();

    private LuaBundleLoader Loader() => new(ctx, false, assets);

    [Fact]
    public void Empty_table_logs_zero_entries()
    {
        using var log = new LogCapture();
        var loader = Loader();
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
        assets.Hold = true;
        var loader = new CountingLoader(ctx, assets);
        loader.Deal();
        assets.Deliver(dataFirst ? LuaBundleLoader.BusinessDataFirst : LuaBundleLoader.BusinessFirst);
        Assert.False(loader.IsCompleted());
        assets.Deliver(dataFirst ? LuaBundleLoader.BusinessFirst : LuaBundleLoader.BusinessDataFirst);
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
        Assert.Equal("A"u8.ToArray(), loader.GetLuaAsset("game/util", "util"));
        Assert.Equal("B"u8.ToArray(), loader.GetLuaAsset("ui/util", "util"));
        Assert.Null(loader.GetLuaAsset("ui/util", "util"));
        Assert.Contains("Key不存在, path[ui/util], name[util], 总数[0]：", log.Text);
    }

    [Theory]
    [InlineData("data/x", true)]
    [InlineData("database/x", true)]
    [InlineData("game/data", false)]
    public void Paths_starting_with_data_use_the_data_table(string path, bool inData)
    {
        var loader = Loader();
        var payload = ScriptTable.Build([KeyValuePair.Create(path, "x"u8.ToArray())]);
        loader.LoadData(payload, inData ? loader.dicData : loader.dicBusiness);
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
        Assert.Equal(1, calls);
        Assert.Equal(1, loader.BusinessCount);
        Assert.Equal(1, loader.DataCount);
    }

    [Theory]
    [InlineData("missing file", null)]
    [InlineData("damaged", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void BadFilesFailClearlyAndDoNotComplete(string _, byte[]? file)
    {
        var loader = Loader();
        Assert.ThrowsAny<Exception>(() => loader.ProcessDataBytes(file, loader.dicBusiness, true));
        Assert.False(loader.IsCompleted());
        Assert.Equal(0, loader.BusinessCount);
    }

    [Theory]
    [InlineData("index offset past the end", 500, 1, 8, 1)]
    [InlineData("body past the end", 8, 1, 100, 10)]
    [InlineData("negative size", 8, 1, 8, -1)]
    [InlineData("more entries than the index holds", 8, 1000, 8, 1)]
    public void Out_of_bounds_tables_fail_clearly_and_add_nothing(string _, int indexOffset, int count, int bodyOffset, int bodySize)
    {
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
        var file = ScriptTable.Encode([KeyValuePair.Create("a", "x"u8.ToArray())], XxTeaKey.FromText("fedcba9876543210"));
        var loader = Loader();
        Assert.ThrowsAny<Exception>(() => loader.ProcessDataBytes(file, loader.dicBusiness, false));
    }

    [Fact]
    public void Duplicate_key_ends_the_parse_keeping_earlier_entries()
    {
        var loader = Loader();
        loader.dicBusiness["b"] = new LuaBinary(0, 0);
        var payload = ScriptTable.Build([KeyValuePair.Create("a", "1"u8.ToArray()), KeyValuePair.Create("b", "2"u8.ToArray()), KeyValuePair.Create("c", "3"u8.ToArray())]);
        Assert.Throws<ArgumentException>(() => loader.LoadData(payload, loader.dicBusiness));
        Assert.True(loader.dicBusiness.ContainsKey("a"));
        Assert.False(loader.dicBusiness.ContainsKey("c"));
    }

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
