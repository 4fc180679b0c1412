/*
 * Starts the demo from its packed content and checks sound through the records of the silent audio
 * device instead of by ear. The click is requested from C# and the music from Lua, and both must
 * reach the same device. Time moves only as the session runs frames, so each wait names the record
 * or clock value it needs before the asserts read the list.
 */
using Engine;

namespace EndToEnd.Demo;

/// <summary>The demo's sounds, packed into its art package, downloaded and played by its scripts on the silent device.</summary>
[Collection(Collections.Runtime)]
public sealed class DemoSoundTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("e2e-sound-").FullName;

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
    public async Task A_button_sound_and_the_music_load_from_the_downloaded_package_and_play_when_the_script_asks()
    {
        var content = DemoContent.Copy(Path.Combine(root, "content"));
        await using var s = await PlayerSession.WithDemoCdnAsync(content, Path.Combine(root, "data"));
        s.RunUntil(() => s.Lines.Any(l => l.StartsWith("GameCSharpStart started, version ", StringComparison.Ordinal)), "the hot-update entry", 60);
        var device = (SilentAudio)s.Loop.Platform.Audio;
        var lua = s.Context.LuaState!;

        Game.Logic.CSSoundManager.GetInstance().PlayButton(1001);
        lua.DoString("SoundManager.Instance:PlayMusic(0.5)");
        s.RunUntil(() => device.Records.Any(r => r.Clip == "click.wav") && device.Records.Any(r => r.Clip == "music.ogg"), "the click and the music", 30);
        var music = device.Records.First(r => r.Clip == "music.ogg");
        // The volume passed to PlayMusic must arrive unchanged, and the music must be set to loop,
        // or the Loop record awaited below would not come.
        Assert.Equal((AudioRecordKind.Play, "SoundManager", true, 0.5f), (music.Kind, music.Source, music.Loop, music.Volume));

        // Four seconds on: the click has ended and the music has gone round once.
        var from = music.Time;
        // The loop record is expected 4.0 seconds after the start, give or take 0.05, so running
        // to 4.2 leaves it time to be written.
        s.RunUntil(() => Time.UnscaledTimeAsDouble > from + 4.2, "four seconds of music", 30);
        Assert.Contains(device.Records, r => r.Kind == AudioRecordKind.End && r.Clip == "click.wav");
        Assert.Contains(device.Records, r => r.Kind == AudioRecordKind.Loop && r.Clip == "music.ogg" && Math.Abs(r.Time - from - 4.0) < 0.05);
        lua.DoString("SoundManager.Instance:StopMusic()");
        // No frame runs between the call and this check, so the stop must be recorded at once, as
        // the newest entry.
        Assert.Equal(AudioRecordKind.Stop, device.Records[^1].Kind);
        Assert.DoesNotContain(s.Lines, l => l.Contains("could not be loaded", StringComparison.Ordinal));
    }
}
