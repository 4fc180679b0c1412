/*
 * Builds the content folder of a small game that runs the cookbook's recipes. Write lays down the
 * template first, because the later steps edit files it made: the packing rules, the list of first
 * scripts and the entry script. Art is copied from the demo or written in place, and the rules
 * then gain a bundle for each art folder. Each recipe becomes a Lua module, and a generated runner
 * requires them in page order once the entry class has started.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using DemoHost;
using Packer.New;

namespace EndToEnd.Cookbook;

/// <summary>
/// A game made by `packer new` that carries the cookbook's recipes as Lua modules, started one after another
/// once the game has started, and the art they name: the demo's baked figure and sword with an events asset,
/// a click sound, a prefab and a bundle tagged "extra" that the start-up does not download.
/// </summary>
public static class CookbookGame
{
    public const string Name = "cookbook";

    /// <summary>Logged by the runner when a recipe's module raised while it was required.</summary>
    public const string FailedLine = "cookbook: recipe failed ";

    /// <summary>
    /// Returns the same folder it was given. It throws InvalidOperationException when the shell's
    /// sources or the demo's content cannot be found, or when the entry script lacks its expected
    /// last statement.
    /// </summary>
    public static string Write(string folder, IReadOnlyList<CookbookRecipe> recipes)
    {
        GameTemplate.Write(Name, folder, GameTemplate.FindShellSource() ?? throw new InvalidOperationException("the shell's sources were not found above " + AppContext.BaseDirectory));
        var demo = DemoCdn.FindContent() ?? throw new InvalidOperationException("the demo content folder was not found above " + AppContext.BaseDirectory);
        AddArt(folder, demo);
        AddRules(folder);
        AddRecipes(folder, recipes);
        return folder;
    }

    private static void AddArt(string folder, string demo)
    {
        var characters = Directory.CreateDirectory(Path.Combine(folder, "art", "characters")).FullName;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(demo, "art", "characters")))
        {
            File.Copy(file, Path.Combine(characters, Path.GetFileName(file)));
        }
        // The clip names come from the figure's own list, so the events array gets one entry per
        // clip in the same order. For example, ["idle","attack"] gives [{},{"3":"swing"}]; clips
        // without events still need their empty object, or the later ones would shift.
        var clips = JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(characters, "figure.clips.bytes")))!;
        var events = new JsonArray();
        foreach (var clip in clips)
        {
            events.Add(clip == "attack" ? new JsonObject { ["3"] = "swing" } : new JsonObject());
        }
        File.WriteAllText(Path.Combine(characters, "figure.events.json"), new JsonObject { ["m_ClipEvents"] = events }.ToJsonString());

        var sounds = Directory.CreateDirectory(Path.Combine(folder, "art", "sounds")).FullName;
        // The template may carry the sound already.
        File.Copy(Path.Combine(demo, "art", "sounds", "click.wav"), Path.Combine(sounds, "click.wav"), overwrite: true);
        var prefabs = Directory.CreateDirectory(Path.Combine(folder, "art", "prefabs")).FullName;
        File.WriteAllText(Path.Combine(prefabs, "badge.prefab"), """{"name":"Badge","children":[{"name":"Label"}]}""");
        var extra = Directory.CreateDirectory(Path.Combine(folder, "art", "extra")).FullName;
        File.WriteAllText(Path.Combine(extra, "notes.txt"), "a bundle fetched when the game asks for its tag\n");
    }

    private static void AddRules(string folder)
    {
        // The template's rules may hold comments, which the parser would reject by default. They
        // are skipped, so the rewritten file no longer has them.
        var path = Path.Combine(folder, "packing_rules.json");
        var rules = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // This array is a live part of the parsed tree, so adding to it changes what is written
        // back at the end. Single throws unless exactly one package is named GameArt.
        var art = rules["packages"]!.AsArray().Single(p => (string?)p!["name"] == "GameArt")!["bundles"]!.AsArray();
        art.Add(new JsonObject { ["name"] = "characters", ["folder"] = "art/characters" });
        // The template may already declare this bundle, and a second entry of the same name must
        // not be added.
        if (!art.Any(b => (string?)b!["name"] == "sounds"))
        {
            art.Add(new JsonObject { ["name"] = "sounds", ["folder"] = "art/sounds" });
        }
        art.Add(new JsonObject { ["name"] = "prefabs", ["folder"] = "art/prefabs" });
        // The tag is what sets this bundle apart from the others: it is left out of the start-up
        // download until a script asks for "extra".
        art.Add(new JsonObject { ["name"] = "extra", ["folder"] = "art/extra", ["tags"] = new JsonArray("extra") });
        File.WriteAllText(path, rules.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void AddRecipes(string folder, IReadOnlyList<CookbookRecipe> recipes)
    {
        var lua = Path.Combine(folder, "lua");
        // Module names already start with "cookbook/", so the recipe files written from them land
        // in this folder, which has to exist first.
        Directory.CreateDirectory(Path.Combine(lua, "cookbook"));
        var runner = new StringBuilder("-- Starts each recipe of the cookbook; one that raises is logged and the others still run.\nlocal recipes = {\n");
        foreach (var recipe in recipes)
        {
            File.WriteAllText(Path.Combine(lua, recipe.Module + ".lua"), recipe.Lua);
            // A module name written as a JSON string is also a valid Lua string for names of this
            // shape, as in "cookbook/recipe01". The comma after the last entry is allowed in a Lua
            // table.
            runner.Append("  ").Append(JsonSerializer.Serialize(recipe.Module)).Append(",\n");
        }
        // xpcall keeps one recipe's error from stopping the loop and adds a traceback to it. The
        // logged text reads "cookbook: recipe failed cookbook/recipe02: ...", which the test
        // searches for by prefix and module name. FailedLine is pasted into a Lua string literal,
        // so it must hold no quotes or backslashes.
        runner.Append("}\nfor _, name in ipairs(recipes) do\n")
            .Append("  local ok, err = xpcall(require, debug.traceback, name)\n")
            .Append("  if not ok then Game.Logic.Log.Info(\"").Append(FailedLine).Append("\" .. name .. \": \" .. tostring(err)) end\n")
            .Append("end\n");
        File.WriteAllText(Path.Combine(lua, "cookbook", "run.lua"), runner.ToString());
        // Appended rather than written, so the template's own entries stay in the list.
        File.AppendAllText(Path.Combine(lua, "first_list.txt"), "cookbook/*\n");

        var entry = Path.Combine(lua, "GameLuaStart.lua");
        var code = File.ReadAllText(entry);
        const string Tail = "return GameLuaStart";
        // The last occurrence is taken because the same words could also appear earlier in the
        // script.
        var at = code.LastIndexOf(Tail, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new InvalidOperationException("the template's GameLuaStart.lua no longer ends with " + Tail);
        }
        // Lua allows nothing after a chunk's return, so the wrapper goes in just before it. It
        // saves the template's Start, replaces it with one that calls the saved function with
        // self, and only then requires the runner. The blank line closing the literal gives the
        // text a final newline, which keeps the return on its own line.
        code = code[..at] + """
            local startGame = GameLuaStart.Start
            function GameLuaStart:Start()
              startGame(self)
              require("cookbook/run")
            end

            """ + code[at..];
        File.WriteAllText(entry, code);
    }
}
