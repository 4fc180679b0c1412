/*
 * Pins how a module path becomes a lookup key: its trailing word characters serve while one module
 * alone has them, and the full path serves when they are shared or empty.
 */
using Formats.Codecs;

namespace Formats.Tests.Codecs;

public class ScriptModuleKeysTests
{
    [Theory]
    [InlineData("base/setupfiles", "setupfiles")]
    [InlineData("data/cfg/item_list", "item_list")]
    [InlineData("main", "main")]
    [InlineData("ui/", "")]
    [InlineData("ui/login-view", "view")]
    public void Short_names_are_the_trailing_word_characters(string module, string expected)
    {
        Assert.Equal(expected, ScriptModuleKeys.ShortName(module));
    }

    [Fact]
    public void Unique_short_names_key_their_module_and_shared_ones_give_way_to_full_names()
    {
        // "odd-" ends in a character that is not a word character, so its short name is empty; it
        // gets its full name without being counted as a clash.
        var keys = ScriptModuleKeys.Assign(["base/setupfiles", "ui/main", "battle/main", "net/login-view", "odd-"], out var clashes);

        Assert.Equal("setupfiles", keys["base/setupfiles"]);
        Assert.Equal("ui/main", keys["ui/main"]);
        Assert.Equal("battle/main", keys["battle/main"]);
        Assert.Equal("view", keys["net/login-view"]);
        Assert.Equal("odd-", keys["odd-"]);
        var clash = Assert.Single(clashes);
        Assert.Equal("main", clash.ShortName);
        Assert.Equal(["ui/main", "battle/main"], clash.Modules);
    }

    /// <summary>
    /// For "main" the full name is the very short name it shares with "ui/main", so falling back to
    /// full names cannot set it apart.
    /// </summary>
    [Theory]
    [InlineData("a top-level module owning the shared name", new[] { "main", "ui/main" }, "could never be found")]
    [InlineData("a module listed twice", new[] { "ui/main", "ui/main" }, "listed twice")]
    [InlineData("an empty name", new[] { "" }, "empty name")]
    public void Unreachable_or_ambiguous_modules_are_refused(string name, string[] modules, string expected)
    {
        var error = Assert.Throws<CodecException>(() => ScriptModuleKeys.Assign(modules, out _));
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {error.Message}");
    }
}
