using System.Text.Json;
using System.Text.Json.Nodes;
using DevServer.Version;
using Player;
using StbImageSharp;
using Windowed.Tests.Render;

namespace Windowed.Tests.Startup;

/// <summary>
/// The loading page in a real window during the startup: first the SDK message, then the version-check
/// message, each read from a screenshot by comparing the message line with the same page drawn with the
/// expected Chinese text.
/// </summary>
public sealed class StartupScreenshotTests : IDisposable
{
    private const string SdkText = "正在初始化SDK...";
    private const string CheckText = "正在检查游戏版本...";

    // The message line: canvas x 240..1040, 76..112 px above the bottom, so screen y 608..644.
    private const int X0 = 240;
    /// <summary>
    /// Four pixels of margin on each side of the 36 px line: 608 - 4 = 604, and 604 + 44 = 648 =
    /// 644 + 4.
    /// </summary>
    private const int Y0 = 604;
    private const int W = 800;
    private const int H = 44;

    private readonly string root = Directory.CreateTempSubdirectory("windowed-startup-").FullName;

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

    private ImageResult Shot(string name, string dataDir, params string[] args) => Shot(name, dataDir, PlayerHost.StartFailedExitCode, args);

    private ImageResult Shot(string name, string dataDir, int expectedCode, params string[] args)
    {
        var file = Path.Combine(root, name + ".png");
        var (code, output) = PlayerRun.StartDemo([.. args, "--data-dir", dataDir, "--screenshot", file + "@90", "--frames", "100"]);
        // A start-up run stops mid-start on purpose, so it ends as a start that did not reach the game.
        Assert.True(code == expectedCode, output);
        Assert.True(File.Exists(file), output);
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The first scene without its entry behaviour, the page showing <paramref name="message"/>.</summary>
    private ImageResult Reference(string message)
    {
        var scene = JsonNode.Parse(File.ReadAllText(PlayerHost.FirstScene), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        foreach (var obj in scene["objects"]!.AsArray())
        {
            var components = obj!["components"]?.AsArray();
            if (components?.FirstOrDefault(c => (string)c!["type"]! == "GameEnter") is { } entry)
            {
                components.Remove(entry);
            }
        }
        var label = Find(scene["objects"]!.AsArray(), "CanvasContainer/BaseCanvas/StartPage/Main/Message");
        label["components"]![0]!["Content"] = message;
        // The page as the app's branding fills it: the same texts bake the same glyphs.
        var app = Formats.Settings.AppFile.Load(Game.Logic.AppSettings.ShippedPath);
        Find(scene["objects"]!.AsArray(), "CanvasContainer/BaseCanvas/StartPage/Title")["components"]![0]!["Content"] = app.LoadingTitle;
        Find(scene["objects"]!.AsArray(), "CanvasContainer/BaseCanvas/StartPage/Subtitle")["components"]![0]!["Content"] = app.Branding.AgeNotice;
        var file = Path.Combine(root, "reference-" + message.Length + ".json");
        File.WriteAllText(file, scene.ToJsonString());
        return Shot("reference-" + message.Length, Path.Combine(root, "ref-data-" + message.Length), 0, "--scene", file);
    }

    /// <summary>
    /// The first name is looked up among the root objects and each later one among the children of
    /// the last match. First throws when a name is missing, so a renamed object fails the test
    /// here.
    /// </summary>
    private static JsonObject Find(JsonArray objects, string path)
    {
        var parts = path.Split('/');
        var current = objects.First(o => (string)o!["name"]! == parts[0])!.AsObject();
        foreach (var part in parts.Skip(1))
        {
            current = current["children"]!.AsArray().First(o => (string)o!["name"]! == part)!.AsObject();
        }
        return current;
    }

    /// <summary>Mean absolute channel difference over the message line.</summary>
    private static double Difference(ImageResult a, ImageResult b)
    {
        long sum = 0;
        for (var y = Y0; y < Y0 + H; y++)
        {
            for (var x = X0; x < X0 + W; x++)
            {
                // Four bytes per pixel, alpha left out of the sum. The offset from a's width is
                // used for b too, so both pictures must be equally wide.
                var i = ((y * a.Width) + x) * 4;
                sum += Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
            }
        }
        return sum / (double)(W * H * 3);
    }

    [Fact]
    public async Task The_loading_page_shows_the_sdk_message_then_the_version_check_message()
    {
        // The SDK that never answers holds the page on its message.
        var sdkData = Path.Combine(root, "sdk");
        Directory.CreateDirectory(sdkData);
        // Written before the player starts, into the folder it gets as its data folder.
        File.WriteAllText(Path.Combine(sdkData, "sdk_desktop.json"), """{ "init": { "answer": false } }""");
        var sdkShot = Shot("sdk", sdkData);

        // A version server that answers late holds it on the version check.
        await using var server = await VersionServer.StartAsync(new VersionSettings { Default = new VersionReply { Reply = VersionReply.Ok, DelayMs = 20000 } });
        // A separate data folder, without the SDK file above, lets this run get past the SDK step.
        var checkShot = Shot("check", Path.Combine(root, "check"), "--version-server", server.BaseUrl);
        // Exactly one request shows that the run reached the version check and did not ask again.
        Assert.Single(server.Requests);

        var sdkReference = Reference(SdkText);
        var checkReference = Reference(CheckText);
        Assert.True(Ink(sdkShot) > 300 && Ink(checkShot) > 300, $"message ink: sdk {Ink(sdkShot)}, check {Ink(checkShot)}");

        var sdkSame = Difference(sdkShot, sdkReference);
        var sdkOther = Difference(sdkShot, checkReference);
        var checkSame = Difference(checkShot, checkReference);
        var checkOther = Difference(checkShot, sdkReference);
        // The floor of 0.5 matters when the pictures match exactly: with a difference of 0, the
        // other text must still differ by more than 2.0. At 0.8 it must exceed 3.2.
        Assert.True(sdkSame < 1.0 && sdkOther > 4 * Math.Max(sdkSame, 0.5), $"SDK shot: {sdkSame:F2} against its text, {sdkOther:F2} against the other");
        Assert.True(checkSame < 1.0 && checkOther > 4 * Math.Max(checkSame, 0.5), $"check shot: {checkSame:F2} against its text, {checkOther:F2} against the other");
    }

    private static int Ink(ImageResult image) => new Picture(image).Count(X0, Y0, W, H, Picture.Brighter(150));
}
