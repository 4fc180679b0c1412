using System.Security.Cryptography;
using Player;
using StbImageSharp;

namespace Windowed.Tests.Publish;

/// <summary>A new game published with `packer publish` and run as its players run it: its own executable against nginx.</summary>
public sealed class PublishedAppTests(PublishedAppFixture app) : IClassFixture<PublishedAppFixture>
{
    [Fact]
    public void The_linux_app_reaches_the_game_through_the_fallback_root_with_its_own_identity_and_refuses_overrides()
    {
        var executable = app.Published["linux"].Executable;
        Assert.Equal("tapper", Path.GetFileName(executable));
        Assert.Equal(PublishedAppFixture.Version, PlayerRun.StartApp(executable, "--version").output.Trim());

        // A release build (the app's debug switch off) takes no development overrides: these would lead nowhere.
        // The version check runs on the mobile platforms, so the run emulates one.
        var data = Path.Combine(app.Root, "data-headless");
        var (code, output) = PlayerRun.StartApp(executable, "--platform", "android", "--headless", "--frames", "300", "--data-dir", data,
            "--cdn", "http://127.0.0.1:9", "--version-server", "http://127.0.0.1:9");

        Assert.True(code == 0, output);
        // What the start compiled, kept for the next start to compile ahead.
        Assert.True(new FileInfo(Path.Combine(data, PlayerHost.StartupProfileName)) is { Exists: true, Length: > 0 }, "no start-up profile in the data folder");
        // The template's script reaches the SDK, the sound and the tag loads through its binding.
        foreach (var line in new[] { "tapper: first frame", "tapper: logged in as ", "tapper: sound click played", "tapper: 1 sprites tagged first" })
        {
            Assert.Contains(line, output, StringComparison.Ordinal);
        }
        Assert.Contains("ignored: this is a release build", output, StringComparison.Ordinal);
        Assert.DoesNotContain("development override:", output, StringComparison.Ordinal);
        var query = Assert.Single(app.Versions.Requests);
        Assert.Equal(("tapper", PublishedAppFixture.Version, "1"), (query.Query("gameName"), query.Query("csversion"), query.Query("platformChannleId")));
        Assert.Contains("appBundleId=com.example.tapper", query.RawQuery, StringComparison.Ordinal);
        // Every file was asked of the main root first, which has none, then taken from the fallback.
        Assert.Contains(app.Main.AccessLog(), l => l.Contains("/android/GameData/", StringComparison.Ordinal) && l.Contains(" 404 ", StringComparison.Ordinal));
        Assert.Contains(app.Fallback.FileRequests(), l => l.StartsWith("GET /android/GameData/", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_liblzma_the_app_opens_its_code_and_scripts_through_the_managed_decoder()
    {
        // As on a Windows or macOS desktop without a liblzma: every sealed file of the game goes through the managed reader.
        var (code, output) = PlayerRun.StartApp(app.Published["linux"].Executable, new Dictionary<string, string> { ["SHELL_LZMA"] = "managed" },
            "--headless", "--frames", "300", "--data-dir", Path.Combine(app.Root, "data-managed"));

        Assert.True(code == 0, output);
        Assert.Contains("liblzma is switched off (SHELL_LZMA=managed): code and scripts open with the managed LZMA decoder", output, StringComparison.Ordinal);
        Assert.Contains("tapper: first frame", output, StringComparison.Ordinal);
        Assert.Contains("tapper: logged in as ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_liblzma_and_the_managed_reader_the_start_fails_naming_both()
    {
        var folder = Path.Combine(app.Root, "app-linux-without-reader");
        CopyApp(folder);
        File.Delete(Path.Combine(folder, "SharpCompress.dll"));

        var (code, output) = PlayerRun.StartApp(Path.Combine(folder, "tapper"), new Dictionary<string, string> { ["SHELL_LZMA"] = "managed" },
            "--headless", "--frames", "100", "--data-dir", Path.Combine(app.Root, "data-without-reader"));

        Assert.True(code == PlayerHost.StartFailedExitCode, output);
        Assert.Contains("liblzma is switched off (SHELL_LZMA=managed), and the managed LZMA decoder (SharpCompress.dll) is not beside the app", output, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong script key", output, StringComparison.Ordinal);
        Assert.DoesNotContain("tapper: first frame", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_app_file_read_beside_the_command_line_stops_the_start_naming_it()
    {
        var folder = Path.Combine(app.Root, "app-linux-bad-app-file");
        CopyApp(folder);
        File.WriteAllText(Path.Combine(folder, "Resources", "app.json"), "{ \"identity\": ");

        var (code, output) = PlayerRun.StartApp(Path.Combine(folder, "tapper"), "--headless", "--frames", "100", "--data-dir", Path.Combine(app.Root, "data-bad-app-file"));

        Assert.True(code == 2, output);
        Assert.Contains("app.json' is not valid JSON", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(app.Root, "data-bad-app-file")), "the data folder was made before the app file was read");
    }

    private void CopyApp(string folder)
    {
        foreach (var file in Directory.GetFiles(app.App("linux"), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(app.App("linux"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    [Fact]
    public void The_window_shows_the_apps_title_on_the_loading_page_and_a_start_that_never_enters_the_game_fails()
    {
        // The SDK that never answers holds the page, so the run ends without entering the game.
        var data = Directory.CreateDirectory(Path.Combine(app.Root, "data-window")).FullName;
        File.WriteAllText(Path.Combine(data, "sdk_desktop.json"), """{ "init": { "answer": false } }""");
        var shot = Path.Combine(app.Root, "loading.png");

        var (code, output) = PlayerRun.StartApp(app.Published["linux"].Executable, "--data-dir", data, "--screenshot", shot + "@90", "--frames", "100");

        Assert.True(code == PlayerHost.StartFailedExitCode, output);
        Assert.Contains("the game was not entered", output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The title's box: 900x110 around (640, 274) on the 1280x720 screen; only the app's green title is that colour.
        Assert.True(GreenInk(image, 190, 219, 900, 110) > 300, "no green title ink");
        Assert.Equal(0, GreenInk(image, 0, 400, 1280, 320));
    }

    [Fact]
    public void The_same_content_publishes_the_same_bytes()
    {
        Assert.Equal(Hashes(app.App("linux")), Hashes(app.App("linux-again")));
        // The game's resources replace the demo's, and no private key is among them.
        var resources = Path.Combine(app.App("linux"), "Resources");
        Assert.Contains("\"tapper\"", File.ReadAllText(Path.Combine(resources, "app.json")), StringComparison.Ordinal);
        Assert.Equal("1", File.ReadAllText(Path.Combine(resources, "GameInitVersion.txt")));
        Assert.True(File.Exists(Path.Combine(app.App("linux"), "StreamingAssets", "packages", "GameInit", "GameInit.version")));
        Assert.DoesNotContain(Directory.GetFiles(app.App("linux"), "*", SearchOption.AllDirectories),
            f => f.EndsWith(".pem", StringComparison.Ordinal) || File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("win", "tapper.exe", "raylib.dll")]
    [InlineData("osx", "tapper", "libraylib.dylib")]
    public void Other_desktops_get_their_executable_their_raylib_and_the_managed_lzma_reader(string name, string executable, string raylib)
    {
        var folder = app.App(name);
        Assert.Equal(Path.Combine(folder, executable), app.Published[name].Executable);
        Assert.True(File.Exists(Path.Combine(folder, executable)));
        Assert.True(File.Exists(Path.Combine(folder, raylib)));
        // No liblzma ships for these desktops: the managed reader that opens code and scripts without one does.
        Assert.True(File.Exists(Path.Combine(folder, "SharpCompress.dll")));
        Assert.False(File.Exists(Path.Combine(folder, "libraylib.so")));
        // The Windows exe carries the game's icon in its resources (as the image itself, inside the icon resource).
        var exeBytes = File.ReadAllBytes(Path.Combine(folder, executable));
        Assert.Equal(name == "win", exeBytes.AsSpan().IndexOf(File.ReadAllBytes(Path.Combine(app.Content, PublishedAppFixture.Icon))) >= 0);
        // The self-contained macOS app carries its runtime.
        Assert.Equal(name == "osx", File.Exists(Path.Combine(folder, "libcoreclr.dylib")));
    }

    [Theory]
    [InlineData("android/GameData/GameData.version", "no-cache")]
    [InlineData("android/GameInit/GameInit_1.manifest", "public, max-age=31536000, immutable")]
    public async Task The_origin_keeps_version_files_fresh_and_everything_else_immutable(string path, string expected)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync($"{app.Fallback.Url}/{path}");
        response.EnsureSuccessStatusCode();
        Assert.Equal(expected, response.Headers.CacheControl?.ToString());
    }

    private static int GreenInk(ImageResult image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var i = ((y * image.Width) + x) * 4;
                if (image.Data[i + 1] > 160 && image.Data[i] < 100 && image.Data[i + 2] < 100)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static Dictionary<string, string> Hashes(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))));
}
