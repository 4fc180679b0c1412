using Engine.Lua.Debugging;

namespace Engine.Lua.Tests.Debugging;

/// <summary>Chunk names to the content folder's files and back, the way the developer branch of the module reader lays them out.</summary>
public sealed class LuaSourceMapTests
{
    private const string Root = "/work/game";

    [Theory]
    [InlineData("@game/app.lua", "/work/game/lua/game/app.lua")]
    [InlineData("@data/cfg/items.lua", "/work/game/data/lua/cfg/items.lua")]
    [InlineData("@language_data.lua", "/work/game/data/lang/ChineseSimplified.lua")]
    [InlineData("@base/setupfiles.lua", "/work/game/lua/base/setupfiles.lua")]
    public void A_module_chunk_maps_to_its_file_and_the_file_back_to_the_chunk(string chunk, string file)
    {
        var map = new LuaSourceMap(Root);
        Assert.Equal(file, map.PathFor(chunk));
        Assert.Equal(chunk, map.ChunkFor(file));
    }

    [Theory]
    [InlineData("@/work/game/lua/game/app.lua", "@game/app.lua")]
    [InlineData("@/work/game/data/lua/cfg/items.lua", "@data/cfg/items.lua")]
    [InlineData("@game/app.lua", "@game/app.lua")]
    [InlineData("=(eval)", "=(eval)")]
    [InlineData("@/work/elsewhere/tool.lua", "@/work/elsewhere/tool.lua")]
    public void A_script_loaded_by_its_file_has_the_same_name_as_when_loaded_as_a_module(string chunk, string canonical)
    {
        Assert.Equal(canonical, new LuaSourceMap(Root).Canonical(chunk));
    }

    [Theory]
    [InlineData("/elsewhere/checkout/lua/game/app.lua", "@game/app.lua")]
    [InlineData("C:\\team\\game\\data\\lua\\cfg\\items.lua", "@data/cfg/items.lua")]
    [InlineData("/elsewhere/data/lang/ChineseSimplified.lua", "@language_data.lua")]
    [InlineData("/elsewhere/notes.txt", null)]
    [InlineData("relative/thing.lua", null)]
    public void Without_a_content_folder_a_script_is_known_by_its_place_below_a_lua_folder(string file, string? chunk)
    {
        var map = new LuaSourceMap(null);
        Assert.Equal(chunk, map.ChunkFor(file));
    }

    [Fact]
    public void A_chunk_outside_the_content_folder_is_not_given_a_file_there_and_its_text_comes_from_the_module_reader()
    {
        var map = new LuaSourceMap(null, name => name == "game/app" ? "return 1"u8.ToArray() : null);
        Assert.Equal("lua/game/app.lua", map.PathFor("@game/app.lua"));
        Assert.False(map.IsOnDisk("@game/app.lua"));
        Assert.Equal("return 1"u8.ToArray(), map.SourceOf("@game/app.lua"));
        Assert.Null(map.SourceOf("=(eval)"));
    }
}
