using DemoHost;
using Engine;

namespace EndToEnd.Cookbook;

/// <summary>Every recipe of docs/cookbook.md, cut out of the page as it stands, runs in a new game and logs what the page says it logs.</summary>
[Collection(Collections.Runtime)]
public sealed class CookbookTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-cookbook-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Every_recipe_runs_in_a_new_game_against_the_dev_servers_and_logs_what_the_page_says()
    {
        var recipes = CookbookRecipe.Read(File.ReadAllText(Path.Combine(Repository.Root, "docs", "cookbook.md")));
        Assert.NotEmpty(recipes);
        var content = CookbookGame.Write(Path.Combine(root, CookbookGame.Name), recipes);

        // The input recipe's key, button (at 90% across, 10% up) and text box (25% up) on the 1280x720 screen,
        // long after the start-up.
        var input = new InputScript("cookbook")
            .Key(InputTime.AtSeconds(20), KeyCode.F5)
            .Click(InputTime.AtSeconds(20.5), 1152, 648)
            .Click(InputTime.AtSeconds(21), 1152, 540)
            .Text(InputTime.AtSeconds(21.5), "你好\n");
        await using var game = await DemoGameServer.StartAsync();
        await using var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"), beforeStart: game.AnnounceIn, input: input);
        List<string> Lines() => [.. s.Lines.Select(l => l.Split('\n')[0].TrimEnd())];
        bool Done(CookbookRecipe r, List<string> log) => Missing(r, log) is null;
        try
        {
            // Recipes are waited for until each has logged its lines or one has raised; the check below names what is missing.
            s.RunUntil(() => Lines() is var log && (recipes.All(r => Done(r, log)) || log.Any(l => l.Contains(CookbookGame.FailedLine, StringComparison.Ordinal))),
                "every recipe's log lines", 120);
        }
        catch (TimeoutException)
        {
        }

        var log = Lines();
        var failures = recipes.Select(r => (r, Missing(r, log))).Where(x => x.Item2 is not null)
            .Select(x => $"'{x.r.Title}': {x.Item2}").ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n\nrecipe lines:\n" + string.Join("\n", log.Where(IsRecipeLine)));
        Assert.DoesNotContain(log, l => l.Contains(CookbookGame.FailedLine, StringComparison.Ordinal));
    }

    private static bool IsRecipeLine(string line) =>
        line.Contains("cookbook", StringComparison.Ordinal) || line.Contains(": ", StringComparison.Ordinal) && !line.Contains("~~", StringComparison.Ordinal);

    /// <summary>Null when the recipe's lines were logged in order; else the first one missing and what the recipe logged instead.</summary>
    private static string? Missing(CookbookRecipe recipe, List<string> log)
    {
        var at = -1;
        foreach (var expected in recipe.Logs)
        {
            var next = log.FindIndex(at + 1, l => l.Contains(expected, StringComparison.Ordinal));
            if (next < 0)
            {
                var failed = log.FirstOrDefault(l => l.Contains(CookbookGame.FailedLine + recipe.Module + ":", StringComparison.Ordinal));
                return $"\"{expected}\" not logged after line {at}" + (failed is null ? "" : " — " + failed);
            }
            at = next;
        }
        return null;
    }
}
