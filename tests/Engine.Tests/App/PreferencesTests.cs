/*
 * Checks that values set through the static Preferences class reach a file in the data folder and
 * are read back by the next engine. The engines of a test run one after another on the same
 * folder, so the end of a using block stands for leaving the game and the next block for a
 * restart. xunit makes a new instance for each test case, which gives each its own empty folder.
 */
using Engine;

namespace Engine.Tests.App;

[Collection(Collections.Runtime)]
public sealed class PreferencesTests
{
    private readonly string dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using (var first = new EngineFixture(dataDir: dir))
        {
            Preferences.SetString("UserLanguage", "zh-tw");
            Preferences.SetInt("InitPkgVer4", 7);
            Preferences.SetFloat("volume", 0.25f);
            // Save is not called here, so the values must reach the file through this frame or the
            // shutdown.
            first.Frames(1);
        }
        Assert.False(File.Exists(Path.Combine(dir, Preferences.FileName + ".tmp")));
        using (new EngineFixture(dataDir: dir))
        {
            Assert.Equal("zh-tw", Preferences.GetString("UserLanguage"));
            Assert.Equal(7, Preferences.GetInt("InitPkgVer4"));
            Assert.Equal(0.25f, Preferences.GetFloat("volume"));
            // Reading a string entry as an int gives the default 0 instead of converting or
            // throwing.
            Assert.Equal(0, Preferences.GetInt("UserLanguage"));
            Assert.Equal("fallback", Preferences.GetString("missing", "fallback"));
            Assert.True(Preferences.HasKey("volume"));
            Preferences.DeleteKey("volume");
            Preferences.Save();
        }
        using (new EngineFixture(dataDir: dir))
        {
            Assert.False(Preferences.HasKey("volume"));
            Assert.Equal("zh-tw", Preferences.GetString("UserLanguage"));
        }
    }

    [Theory]
    [InlineData("truncated", "{\"UserLanguage\": {\"type\": \"string\", \"va")]
    [InlineData("not an object", "[1, 2]")]
    [InlineData("untyped entry", "{\"UserLanguage\": \"zh-cn\"}")]
    public void A_corrupted_file_is_kept_aside_logged_and_the_game_starts_empty(string name, string content)
    {
        var file = Path.Combine(dir, Preferences.FileName);
        File.WriteAllText(file, content);
        var errors = new List<string>();
        void Sink(LogLevel l, string m)
        {
            if (l == LogLevel.Error)
            {
                errors.Add(m);
            }
        }
        // Subscribed before the engine starts, so that an error logged while it loads the file is
        // caught.
        EngineLog.Logged += Sink;
        try
        {
            using var engine = new EngineFixture(dataDir: dir);
            Assert.False(Preferences.HasKey("UserLanguage"), name);
            Assert.Equal(content, File.ReadAllText(file + ".bad"));
            Assert.False(File.Exists(file));
            Assert.Contains(errors, m => m.Contains(".bad", StringComparison.Ordinal));
            // The engine ends with the try block, so this value must land in a new file that the
            // next engine can read.
            Preferences.SetString("UserLanguage", "zh-cn");
        }
        finally
        {
            EngineLog.Logged -= Sink;
        }
        using (new EngineFixture(dataDir: dir))
        {
            Assert.Equal("zh-cn", Preferences.GetString("UserLanguage"));
        }
    }
}
