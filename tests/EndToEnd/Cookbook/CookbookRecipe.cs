using System.Text.RegularExpressions;

namespace EndToEnd.Cookbook;

/// <summary>One recipe of docs/cookbook.md: its heading, its Lua block and the log lines it says it writes, in order.</summary>
public sealed partial record CookbookRecipe(string Title, string Module, string Lua, IReadOnlyList<string> Logs)
{
    /// <summary>
    /// The recipes of the page: each "## " section with a lua block is one, and its "Logs:" line lists the
    /// expected log texts in backticks. A section with a block and no "Logs:" line is an error, so a recipe
    /// cannot drop out of the test by losing its line.
    /// </summary>
    public static IReadOnlyList<CookbookRecipe> Read(string markdown)
    {
        var recipes = new List<CookbookRecipe>();
        string? title = null;
        string? lua = null;
        List<string>? block = null;
        void Finish()
        {
            if (title is not null && lua is not null)
            {
                throw new InvalidDataException($"cookbook recipe '{title}' has a lua block but no \"Logs:\" line after it");
            }
        }
        foreach (var line in markdown.ReplaceLineEndings("\n").Split('\n'))
        {
            if (block is not null)
            {
                if (line.StartsWith("```", StringComparison.Ordinal))
                {
                    lua = string.Join('\n', block) + "\n";
                    block = null;
                }
                else
                {
                    block.Add(line);
                }
                continue;
            }
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                Finish();
                title = line[3..].Trim();
                lua = null;
            }
            else if (line.StartsWith("```lua", StringComparison.Ordinal) && title is not null)
            {
                if (lua is not null)
                {
                    throw new InvalidDataException($"cookbook recipe '{title}' has two lua blocks; give each its own section");
                }
                block = [];
            }
            else if (line.StartsWith("Logs:", StringComparison.Ordinal) && title is not null && lua is not null)
            {
                var logs = Quoted().Matches(line).Select(m => m.Groups[1].Value).ToArray();
                if (logs.Length == 0)
                {
                    throw new InvalidDataException($"cookbook recipe '{title}': its \"Logs:\" line quotes nothing");
                }
                recipes.Add(new CookbookRecipe(title, $"cookbook/recipe{recipes.Count + 1:00}", lua, logs));
                lua = null;
            }
        }
        Finish();
        return recipes;
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Quoted();
}
