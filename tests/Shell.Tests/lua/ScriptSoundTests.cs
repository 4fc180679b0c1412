/*
 * Runs the demo's Lua sound manager in a real Lua state and compares the silent audio device's
 * records with the expected plays, ends, loops and stops. DemoFile reads the scripts from disk,
 * and Clip makes silent clips that go straight into the manager's clip table. Button sounds enter
 * through CSSoundManager and music through direct Lua calls, while a fixed step of 0.125 s makes
 * the frame and time of each record predictable.
 */
using Engine;
using Engine.Lua;
using Game.Asset;
using Game.Logic;

namespace Shell.Tests.lua;

[LuaBind(typeof(AudioSource), typeof(AudioClip), typeof(AudioListener), typeof(BundleAsset), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Time))]
[LuaBind(typeof(AssetPackageManager), typeof(Log), typeof(CSSoundManager))]
public static partial class SoundTypesBinder
{
}

/// <summary>The demo's own sound manager script, reached through the native button bridge, playing on the engine's silent device.</summary>
[Collection(Collections.Runtime)]
public sealed class ScriptSoundTests
{
    /// <summary>
    /// Walks up from the test binaries' folder until a parent holds the file under demo, so the
    /// depth of the build output does not matter.
    /// </summary>
    private static string DemoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "demo", relative);
            if (File.Exists(candidate))
            {
                return File.ReadAllText(candidate);
            }
        }
        throw new FileNotFoundException($"demo/{relative} not found above the test folder");
    }

    /// <summary>
    /// The asset name keeps its .wav, which is why the records say click.wav while the script's key
    /// is click.
    /// </summary>
    private static AudioClip Clip(string name, double seconds)
    {
        var writer = new AssetBundleWriter();
        writer.Add(name + ".wav", AssetType.AudioClip, SilentWav.Of(seconds));
        return AssetBundle.LoadFromMemory(writer.ToArray(), name).LoadAsset<AudioClip>(name + ".wav")!;
    }

    [Fact]
    public void A_button_sound_and_the_music_play_through_the_scripts_sound_manager_at_their_frame()
    {
        using var engine = ShellFixture.Create().Step(0.125).Build();
        using var lua = new LuaState();
        lua.Binder = SoundTypesBinder.Bind;
        lua.ImportedNamespaces = LuaBinder.ImportedNamespaces;
        lua.Start();
        lua.OpenBaseLibs();
        // Wrapping the file in a function turns its return value into the global class, set before
        // SoundManager.lua runs.
        lua.DoString("class = (function() " + DemoFile("lua/base/class.lua") + " end)()");
        lua.DoString(DemoFile("lua/SoundManager.lua"));
        // Clips the package system would have delivered.
        using (var clips = lua.GetTable("SoundManager.Instance.clips")!)
        {
            clips["click"] = Clip("click", 0.25);
            clips["music"] = Clip("music", 1.0);
        }
        var bridge = new CSSoundManager { State = lua };

        engine.Frames(2);
        bridge.PlayButton(1001);
        bridge.PlayButton(7);
        engine.Frames(2);
        lua.DoString("SoundManager.Instance:PlayMusic(0.5) SoundManager.Instance:SetVolume(0.8)");
        engine.Frames(10);
        lua.DoString("SoundManager.Instance:StopMusic()");

        var records = ((SilentAudio)engine.Platform.Audio).Records.Select(r => $"{r.Kind} {r.Clip} {r.Source} @{r.Frame} {r.Time:0.###}s vol {r.Volume:0.##}");
        // Two frames of 0.125 s put the click at 0.25 s and its end at 0.5 s. The music starts at
        // 0.5 before SetVolume(0.8) runs, so its later records show 0.5 * 0.8 = 0.4; its 1 s clip
        // loops at 1.5 s, frame 12.
        Assert.Equal(
        [
            "Play click.wav SoundManager @2 0.25s vol 1",
            "End click.wav SoundManager @4 0.5s vol 1",
            "Play music.wav SoundManager @4 0.5s vol 0.5",
            "Loop music.wav SoundManager @12 1.5s vol 0.4",
            "Stop music.wav SoundManager @14 1.75s vol 0.4",
        ], records);
        // Id 7 leaves no audio record, yet the script still notes it as the last one. Lua integers
        // arrive as long.
        Assert.Equal(7L, lua.GetGlobal("SoundManager.Instance.last"));
    }
}
