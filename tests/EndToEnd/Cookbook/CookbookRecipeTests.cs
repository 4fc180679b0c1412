/*
 * Feeds small hand-written pages to CookbookRecipe.Read and checks both what it returns and what
 * it refuses.
 */
namespace EndToEnd.Cookbook;

/// <summary>The page's recipes are cut out whole, and a recipe cannot leave the test by losing its "Logs:" line.</summary>
public sealed class CookbookRecipeTests
{
    [Fact]
    public void A_section_gives_its_block_and_the_quoted_lines_in_order()
    {
        // The "Prose only" section has no Lua block, so it must give neither a recipe nor an
        // error. The expected Lua ends with a newline that Read adds after joining the block's
        // lines.
        var recipes = CookbookRecipe.Read("# Cookbook\n\n## First\n\nText.\n\n```lua\nLog.Info(\"a: one\")\nLog.Info(\"a: two\")\n```\n\nLogs: `a: one`, `a: two`\n\n## Prose only\n\nNo code.\n");
        var recipe = Assert.Single(recipes);
        Assert.Equal("First", recipe.Title);
        Assert.Equal("Log.Info(\"a: one\")\nLog.Info(\"a: two\")\n", recipe.Lua);
        Assert.Equal(["a: one", "a: two"], recipe.Logs);
    }

    /// <summary>
    /// The first case is caught at the next heading and the second only at the end of the page. The
    /// third fails when the second block opens, before its "Logs:" line is reached.
    /// </summary>
    [Theory]
    [InlineData("## A\n\n```lua\nx = 1\n```\n\n## B\n", "no \"Logs:\" line")]
    [InlineData("## A\n\n```lua\nx = 1\n```\n", "no \"Logs:\" line")]
    [InlineData("## A\n\n```lua\nx = 1\n```\n\n```lua\ny = 2\n```\n\nLogs: `x`\n", "two lua blocks")]
    [InlineData("## A\n\n```lua\nx = 1\n```\n\nLogs: nothing quoted\n", "quotes nothing")]
    public void A_recipe_that_could_drop_out_of_the_test_is_an_error(string markdown, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => CookbookRecipe.Read(markdown));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }
}
