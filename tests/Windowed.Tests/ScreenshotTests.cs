using StbImageSharp;

namespace Windowed.Tests;

/// <summary>The player in a real window (under Xvfb when there is no display), checked from its screenshot.</summary>
public sealed class ScreenshotTests
{
    private static readonly string Scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "glyphs.json");

    private sealed record Shot(ImageResult Image)
    {
        public (byte r, byte g, byte b) Pixel(int x, int y)
        {
            var i = ((y * Image.Width) + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        /// <summary>Pixels brighter than mid grey in a screen rectangle (top-left origin).</summary>
        public int Ink(int x0, int y0, int w, int h)
        {
            var n = 0;
            for (var y = y0; y < y0 + h; y++)
            {
                for (var x = x0; x < x0 + w; x++)
                {
                    var (r, g, b) = Pixel(x, y);
                    if (r + g + b > 3 * 128)
                    {
                        n++;
                    }
                }
            }
            return n;
        }
    }

    private static Shot TakeShot()
    {
        var dir = Directory.CreateTempSubdirectory("windowed-").FullName;
        var file = Path.Combine(dir, "shot.png");
        var (code, output) = PlayerRun.Start("--scene", Scene, "--frames", "12", "--data-dir", dir, "--screenshot", file + "@10");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(file), output);
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha));
    }

    [Fact]
    public void Chinese_text_draws_as_glyphs_and_the_fill_shows_its_amount()
    {
        var shot = TakeShot();
        Assert.Equal((1280, 720), (shot.Image.Width, shot.Image.Height));

        // Text boxes: canvas y 560..640 and 440..520 from the bottom are screen y 80..160 and 200..280.
        var chinese = shot.Ink(100, 80, 600, 80);
        var questionMarks = shot.Ink(100, 200, 600, 80);
        Assert.InRange(chinese, 2000, 600 * 80 / 2);
        Assert.True(questionMarks > 200, $"the '?' line drew {questionMarks} pixels");
        // Six CJK glyphs carry far more strokes than six question marks; boxes or fallbacks would not.
        Assert.True(chinese > 2 * questionMarks, $"Chinese {chinese} ink pixels against {questionMarks} for '?'");
        Assert.Equal(0, shot.Ink(750, 80, 100, 80));

        // The bar: canvas y 200..240 is screen y 480..520; red runs from x 100 for 40% of 1000 px.
        var row = 500;
        var red = Enumerable.Range(0, 1280).Where(x => shot.Pixel(x, row) is { r: > 200, g: < 60, b: < 60 }).ToList();
        Assert.NotEmpty(red);
        Assert.InRange(red[0], 98, 102);
        Assert.InRange(red[^1] - red[0] + 1, 398, 402);
        Assert.Equal((48, 48, 48), shot.Pixel(800, row));

        // The picture's top half is green and its bottom half blue, as in the file.
        Assert.True(shot.Pixel(1000, 100) is { g: > 150, b: < 100 }, "top of the picture is not green");
        Assert.True(shot.Pixel(1000, 250) is { b: > 150, g: < 100 }, "bottom of the picture is not blue");
    }

    [Fact]
    public void On_a_virtual_screen_the_player_saves_screenshots_into_its_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("virtual-").FullName;
        var (code, output) = PlayerRun.Start(new Dictionary<string, string> { ["SHELL_VIRTUAL_SCREEN"] = "1" }, "--scene", Scene, "--frames", "3", "--data-dir", dir);
        Assert.True(code == 0, output);
        var shot = Assert.Single(Directory.GetFiles(dir, "screenshot-*.png"));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1280, image.Width);

        // A second run in the same folder keeps the first run's screenshot and adds its own.
        (code, output) = PlayerRun.Start(new Dictionary<string, string> { ["SHELL_VIRTUAL_SCREEN"] = "1" }, "--scene", Scene, "--frames", "3", "--data-dir", dir);
        Assert.True(code == 0, output);
        var shots = Directory.GetFiles(dir, "screenshot-*.png");
        Assert.Equal(2, shots.Length);
        Assert.Contains(shot, shots);

        // Earlier runs' screenshots count toward the newest 20 kept: the oldest go first, this run's stays.
        for (var i = 0; i < 25; i++)
        {
            File.WriteAllBytes(Path.Combine(dir, $"screenshot-20000101-000000-{i:D3}-000001.png"), []);
        }
        (code, output) = PlayerRun.Start(new Dictionary<string, string> { ["SHELL_VIRTUAL_SCREEN"] = "1" }, "--scene", Scene, "--frames", "3", "--data-dir", dir);
        Assert.True(code == 0, output);
        var kept = Directory.GetFiles(dir, "screenshot-*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(Player.PlayerHost.VirtualScreenshotsKept, kept.Count);
        Assert.DoesNotContain("screenshot-20000101-000000-000-000001.png", kept);
        Assert.Contains(Path.GetFileName(shot), kept);
        Assert.Equal(3, kept.Count(f => !f!.StartsWith("screenshot-2000", StringComparison.Ordinal)));
    }
}
