/*
 * Runs the player in this process with a DevDriver whose step function is asked every frame what
 * to do. The steps edit files on disk while the game runs, wait for the log line that proves the
 * edit was noticed, and then read the game's state. Results are kept in locals and asserted after
 * the run, when the player has returned. The editing tests share one generated game folder, so
 * each puts its file back in a finally block; the data folder is new for each test.
 */
using DemoHost;
using Engine.Lua;
using Game.Logic;
using Packer.New;
using Player;

namespace EndToEnd.Dev;

/// <summary>
/// The player's development mode, in real runs of the player: a game straight from its loose content folder,
/// Lua edits seen by the running game without a restart, a broken edit kept out with its error, and a C#
/// edit rebuilt and restarted in place.
/// </summary>
[Collection(Collections.Runtime)]
public sealed class DevModeTests : IClassFixture<DevModeTests.NewGameFolder>, IDisposable
{
    private readonly NewGameFolder game;
    private readonly string dataDir = Directory.CreateTempSubdirectory("e2e-dev-data-").FullName;

    public DevModeTests(NewGameFolder game)
    {
        this.game = game;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The frame limit of 36000 is a second stop beside the driver's own deadline, which is counted
    /// from the driver's construction.
    /// </summary>
    private int Run(DevDriver driver, string content) =>
        PlayerHost.Run(new PlayerOptions { Headless = true, Dev = content, DataDir = dataDir, Frames = 60 * 600 }, driver);

    /// <summary>
    /// Looked up on each use, so a step always talks to the Lua state the context holds at that
    /// moment.
    /// </summary>
    private static LuaState Lua => GameContext.GetInstance().LuaState!;

    [Fact]
    public void The_demo_runs_from_its_loose_files_to_its_first_frame_with_nothing_packed_and_its_chunks_named_by_their_files()
    {
        var demo = DemoCdn.FindContent()!;
        string? source = null;
        using var driver = new DevDriver(d =>
        {
            // The Lua class is only queried once the first frame is logged; until then the step
            // asks for another frame.
            if (!d.Logged("demo: first frame"))
            {
                return false;
            }
            // Lua puts "@" before the source name of a chunk that came from a file, so this shows
            // which path the function was loaded under.
            source = Lua.DoBuffer("return debug.getinfo(GameLuaStart.Start, 'S').source"u8) as string;
            return true;
        });

        var code = Run(driver, demo);

        Assert.Null(driver.Failure);
        Assert.Equal(0, code);
        Assert.Equal("@" + Path.Combine(demo, "lua", "GameLuaStart.lua"), source);
        Assert.True(driver.Logged("LoadAssembly and sybmol Bussiness success"));
        Assert.False(Directory.Exists(Path.Combine(dataDir, DemoCdn.CdnFolder)), "a development run packed the content");
        Assert.False(driver.Logged("开始下载包"), "a development run downloaded packages");
    }

    [Fact]
    public void A_lua_edit_is_seen_by_the_running_game_and_a_broken_one_is_kept_out_with_its_error_on_screen()
    {
        var file = Path.Combine(game.Content, "lua", "GameLuaStart.lua");
        var original = File.ReadAllText(file);
        // The edit gives the class a new method and makes Update, which the running object calls every frame,
        // use it; the hook records which module was reloaded.
        var edited = original
            .Replace("function GameLuaStart:Update()\n", """
                function GameLuaStart:Answer() return 42 end

                function OnHotReload(name) HOT_RELOADED = name end

                function GameLuaStart:Update()
                  ANSWER, FRAMES = self:Answer(), self.frames
                  if not self.edited then self.edited = true; Game.Logic.Log.Info("mygame: edited update") end

                """, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, so this stops the test early
        // if the template's Update no longer matches.
        Assert.NotEqual(original, edited);
        long framesAtError = 0;
        (object? Hooked, object? Answer, string? Shown, object? Module) seen = default;
        object? moduleBefore = null;
        // Starts as a non-null text so that the closing null check passes only if stage 4 really
        // read the overlay.
        string? mended = "not reached";
        // tostring of a table includes its identity, so equal strings before and after mean that
        // both the loaded module and the global are still the same tables.
        const string ModuleIdentity = "return tostring(package.loaded['GameLuaStart']) .. ' ' .. tostring(GameLuaStart)";
        // Each stage waits for evidence of the previous write before making the next: first frame,
        // edited code running, broken edit refused, old code still running, mended code running.
        // Advancing the stage also keeps a log line, which stays in the log, from triggering the
        // same write twice.
        using var driver = new DevDriver(d =>
        {
            switch (d.Stage)
            {
                case 0 when d.Logged("mygame: first frame"):
                    moduleBefore = Lua.DoBuffer(System.Text.Encoding.UTF8.GetBytes(ModuleIdentity));
                    File.WriteAllText(file, edited);
                    d.Stage = 1;
                    break;
                case 1 when d.Logged("mygame: edited update"):
                    // The missing parenthesis makes this a syntax error, so the 43 can never be
                    // returned; an ANSWER of 42 later shows that the earlier edit is still in use.
                    File.WriteAllText(file, edited.Replace("function GameLuaStart:Answer() return 42 end", "function GameLuaStart:Answer( return 43 end", StringComparison.Ordinal));
                    d.Stage = 2;
                    break;
                case 2 when d.Logged("hot reload: lua 'GameLuaStart' kept the old module"):
                    framesAtError = (long)Lua.GetGlobal("FRAMES")!;
                    d.Stage = 3;
                    break;
                // Update copies its frame count into FRAMES, so a value more than 5 above the one
                // at the error proves the old code kept running. With 100 at the error, the state
                // is read from 106 on.
                case 3 when (long)Lua.GetGlobal("FRAMES")! > framesAtError + 5:
                    seen = (Lua.GetGlobal("HOT_RELOADED"), Lua.GetGlobal("ANSWER"), ScriptErrorOverlay.Find()?.Shown, Lua.DoBuffer(System.Text.Encoding.UTF8.GetBytes(ModuleIdentity)));
                    // Mended, the module reloads and its error leaves the screen.
                    File.WriteAllText(file, edited.Replace("return 42", "return 44", StringComparison.Ordinal));
                    d.Stage = 4;
                    break;
                case 4 when Equals(Lua.GetGlobal("ANSWER"), 44L):
                    mended = ScriptErrorOverlay.Find()?.Shown;
                    return true;
            }
            return false;
        });

        try
        {
            Run(driver, game.Content);
        }
        finally
        {
            File.WriteAllText(file, original);
        }

        Assert.Null(driver.Failure);
        // A single run shows that the Lua edits were applied without a restart.
        Assert.Equal(1, driver.Runs);
        Assert.Matches(@"hot reload: lua 'GameLuaStart' reloaded in [0-9.]+ ms \(\d+ tables patched, \d+ functions replaced\)", driver.LineWith("hot reload: lua 'GameLuaStart' reloaded")!);
        Assert.Equal("GameLuaStart", seen.Hooked);
        // The class table was merged, not swapped: the module and the global are the table the game started with.
        Assert.Equal(moduleBefore, seen.Module);
        // The broken edit left the edited code running: the old object still answers 42, frame after frame.
        Assert.Equal(42L, seen.Answer);
        var error = driver.LineWith("kept the old module")!;
        Assert.Contains(file + ":", error, StringComparison.Ordinal);
        Assert.Contains("expected", error, StringComparison.Ordinal);
        Assert.NotNull(seen.Shown);
        Assert.Contains("hot reload GameLuaStart: " + file, seen.Shown, StringComparison.Ordinal);
        Assert.Null(mended);
    }

    [Fact]
    public void A_csharp_edit_rebuilds_the_code_and_restarts_the_game_in_place_on_it()
    {
        var file = Path.Combine(game.Content, "hotupdate", "GameCSharpStart.cs");
        var original = File.ReadAllText(file);
        // The changed quit text tells the two runs apart: the first must end with the old line and
        // the second with the new one. The new update line signals that the rebuilt code is
        // running.
        var edited = original.Replace("\"mygame: GameCSharpStart quit\"", "\"mygame: edited C# quit\"", StringComparison.Ordinal)
            .Replace("public override void OnUpdate()\n    {\n    }", "public override void OnUpdate() => EngineLog.Info(\"mygame: edited C# update\");", StringComparison.Ordinal);
        Assert.NotEqual(original, edited);
        // Twice the default time, as this run includes a build and a second start.
        using var driver = new DevDriver(d =>
        {
            // The stage check makes the edit happen once, since the first-frame line remains in
            // the log for every later frame.
            if (d.Stage == 0 && d.Logged("mygame: first frame"))
            {
                File.WriteAllText(file, edited);
                d.Stage = 1;
            }
            return d.Runs == 2 && d.Logged("mygame: edited C# update");
        }, seconds: 240);

        try
        {
            Run(driver, game.Content);
        }
        finally
        {
            File.WriteAllText(file, original);
        }

        Assert.Null(driver.Failure);
        Assert.Equal(2, driver.Runs);
        Assert.Matches(@"hot reload: code rebuilt in \d+ ms, restarting the game in place", driver.LineWith("hot reload: code rebuilt")!);
        Assert.True(driver.Logged("restarting the player in place"));
        Assert.True(driver.Logged("mygame: GameCSharpStart quit"), "the first run did not end through the quit sequence");
        Assert.True(driver.Logged("mygame: edited C# quit"));
    }

    [Fact]
    public void A_changed_image_is_let_go_by_the_asset_cache_and_its_next_load_reads_the_new_file()
    {
        var file = Path.Combine(game.Content, "art", "ui", "logo.png");
        var original = File.ReadAllBytes(file);
        // A 64x24 picture in place of the 64x64 logo.
        var replacement = File.ReadAllBytes(Path.Combine(DemoCdn.FindContent()!, "art", "ui", "button.png"));
        (int Width, int Height)? before = null, after = null;
        using var driver = new DevDriver(d =>
        {
            switch (d.Stage)
            {
                case 0 when d.Logged("mygame: logo shown"):
                    Game.Asset.AssetPackageManager.LoadAssetAsync<Engine.SpriteAsset>("logo", 0, a => before = (a!.Width, a.Height), 0);
                    d.Stage = 1;
                    break;
                case 1 when before is not null:
                    File.WriteAllBytes(file, replacement);
                    d.Stage = 2;
                    break;
                // The second load waits for the cache to report the asset let go, because an
                // earlier one could still be given the old picture.
                case 2 when d.Logged("hot reload: asset 'logo'"):
                    Game.Asset.AssetPackageManager.LoadAssetAsync<Engine.SpriteAsset>("logo", 0, a => after = (a!.Width, a.Height), 0);
                    d.Stage = 3;
                    break;
                case 3 when after is not null:
                    return true;
            }
            return false;
        });

        try
        {
            Run(driver, game.Content);
        }
        finally
        {
            // The original bytes go back even if the run throws, since the other tests use the
            // same folder.
            File.WriteAllBytes(file, original);
        }

        Assert.Null(driver.Failure);
        Assert.Equal((64, 64), before);
        Assert.Equal((64, 24), after);
        Assert.Matches(@"hot reload: asset 'logo' \(art/ui/logo.png\) let go by the asset cache in [0-9.]+ ms", driver.LineWith("hot reload: asset 'logo'")!);
    }

    /// <summary>A game from `packer new`, made once for the tests of this class.</summary>
    public sealed class NewGameFolder : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("e2e-dev-").FullName;

        public NewGameFolder()
        {
            Content = Path.Combine(root, "mygame");
            // The target is a subfolder of the temporary root, so deleting the root removes the
            // whole generated game.
            GameTemplate.Write("mygame", Content, GameTemplate.FindShellSource()!);
        }

        public string Content { get; }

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
    }
}
