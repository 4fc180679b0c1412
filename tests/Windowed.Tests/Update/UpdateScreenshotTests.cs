using DemoHost;
using DevServer.Cdn;
using Engine;
using StbImageSharp;

namespace Windowed.Tests.Update;

/// <summary>The loading page in a real window while a throttled download runs, checked from a screenshot.</summary>
public sealed class UpdateScreenshotTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("windowed-update-").FullName;
    private DemoCdn cdn = null!;

    public async Task InitializeAsync()
    {
        var source = DemoCdn.FindContent() ?? throw new InvalidOperationException("no demo content above " + AppContext.BaseDirectory);
        var content = Path.Combine(root, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The copied game projects would not build away from the repository; the copy packs the originals.
        var rules = Path.Combine(content, DemoCdn.RulesFile);
        var text = File.ReadAllText(rules);
        foreach (var project in new[] { "hotupdate/Bussiness.csproj", "hotupdate/Game/Assembly-Game.csproj" })
        {
            text = text.Replace(System.Text.Json.JsonSerializer.Serialize(project), System.Text.Json.JsonSerializer.Serialize(Path.Combine(source, project)), StringComparison.Ordinal);
        }
        File.WriteAllText(rules, text);
        // 8 MB in one data bundle (below the mobile-data question), served at 512 KB/s: the download takes long
        // enough to be caught in the middle.
        var big = new byte[8 * 1024 * 1024];
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(content, "data", "big.bytes"), big);
        cdn = await DemoCdn.StartAsync(Path.Combine(root, "cdn-side"), content, null, RuntimePlatform.Android);
        var slow = new CdnFaults { BandwidthBytesPerSecond = 512 * 1024 };
        cdn.Server!.Main.Faults = slow;
        cdn.Server.Fallback.Faults = slow;
    }

    public async Task DisposeAsync()
    {
        await cdn.DisposeAsync();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_throttled_download_shows_a_part_filled_bar_and_the_progress_text()
    {
        var dataDir = Path.Combine(root, "player");
        var file = Path.Combine(root, "shot.png");
        // The start-up draws a frame at least every UnpacedDrawGapLimit however slow the GL, so drawn frame 60
        // comes within 8 s of the start: well inside the 16 s the download takes.
        var (code, output) = PlayerRun.StartDemo("--cdn", cdn.MainRoot, "--data-dir", dataDir, "--frames", "60", "--screenshot", file + "@50");
        // The run stops mid-start on purpose, so it ends as a start that did not reach the game.
        Assert.True(code == Player.PlayerHost.StartFailedExitCode, output);
        Assert.True(File.Exists(file), output);
        Assert.Contains("开始下载包 GameData 数量 ：5", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        (byte r, byte g, byte b) Pixel(int x, int y)
        {
            var i = ((y * image.Width) + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The bar spans x 120..1160 at screen y 654..672 in its gold colour; its fill is progress + 0.1.
        var gold = Enumerable.Range(120, 1040).Count(x => Pixel(x, 663) is { r: > 200, g: > 150 and < 215, b: < 120 });
        var filled = gold / 1040.0;
        Assert.True(filled is > 0.12 and < 0.98, $"bar filled {filled:P0}; output:\n{output}");

        // The message line (screen y 608..644, x 240..1040) carries the download text: many glyph pixels.
        var ink = 0;
        for (var y = 608; y < 644; y++)
        {
            for (var x = 240; x < 1040; x++)
            {
                if (Pixel(x, y) is { r: > 150, g: > 150, b: > 150 })
                {
                    ink++;
                }
            }
        }
        Assert.True(ink > 800, $"message line drew {ink} pixels");
    }
}
