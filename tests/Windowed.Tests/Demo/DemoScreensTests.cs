using StbImageSharp;

namespace Windowed.Tests.Demo;

/// <summary>The demo game in a window, played by its autoplay, checked from the screenshots it takes on the way.</summary>
public sealed class DemoScreensTests
{
    private sealed record Shot(ImageResult Image)
    {
        public (int r, int g, int b) Pixel(int x, int y)
        {
            var i = ((y * Image.Width) + x) * 4;
            return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
        }

        /// <summary>Pixels in a screen rectangle (top-left origin) that match the test.</summary>
        public int Count(int x0, int y0, int w, int h, Func<(int r, int g, int b), bool> test)
        {
            var n = 0;
            for (var y = y0; y < y0 + h; y++)
            {
                for (var x = x0; x < x0 + w; x++)
                {
                    n += test(Pixel(x, y)) ? 1 : 0;
                }
            }
            return n;
        }

        /// <summary>Glyph pixels: much brighter than the dark panels the texts sit on.</summary>
        public int Ink(int x0, int y0, int w, int h) => Count(x0, y0, w, h, p => p.r + p.g + p.b > 3 * 150);

        /// <summary>Mean brightness step between horizontal and vertical neighbours: a blur flattens it.</summary>
        public double LocalContrast(int x0, int y0, int w, int h)
        {
            static int Luma((int r, int g, int b) p) => p.r + p.g + p.b;
            double sum = 0;
            var n = 0;
            for (var y = y0; y < y0 + h - 1; y++)
            {
                for (var x = x0; x < x0 + w - 1; x++)
                {
                    var here = Luma(Pixel(x, y));
                    sum += Math.Abs(here - Luma(Pixel(x + 1, y))) + Math.Abs(here - Luma(Pixel(x, y + 1)));
                    n += 2;
                }
            }
            return sum / n / 3;
        }
    }

    [Fact]
    public void The_lobby_chat_and_battle_show_their_texts()
    {
        var dir = Directory.CreateTempSubdirectory("windowed-demo-").FullName;
        var (code, output) = PlayerRun.StartDemo(TimeSpan.FromSeconds(240), "--autoplay", "--data-dir", dir);
        Assert.True(code == 0, output);
        // A clean run: no error line in its log and no crash report in its data folder.
        Assert.DoesNotContain("[ERROR]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[EXCEPTION]", output, StringComparison.Ordinal);
        var crash = Path.Combine(dir, "crash");
        Assert.False(Directory.Exists(crash) && Directory.EnumerateFiles(crash).Any(), "crash reports written:\n" + output);
        Shot Load(string name)
        {
            var file = Path.Combine(dir, $"autoplay-{name}.png");
            Assert.True(File.Exists(file), $"no {name} screenshot:\n{output}");
            return new Shot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha));
        }

        var lobby = Load("lobby");
        Assert.Equal((1280, 720), (lobby.Image.Width, lobby.Image.Height));
        // The welcome in gold on the header, the versions line beside it, the five action buttons' labels.
        Assert.True(lobby.Count(30, 10, 600, 70, p => p.r > 200 && p.g > 150 && p.b < 140) > 150, "welcome text");
        Assert.True(lobby.Ink(560, 10, 690, 70) > 300, "versions line");
        for (var i = 0; i < 5; i++)
        {
            Assert.True(lobby.Ink(900, 120 + (90 * i), 300, 70) > 60, $"action button {i} label");
        }
        // Nothing drawn where the lobby leaves the backdrop bare.
        Assert.Equal(0, lobby.Ink(560, 400, 300, 100));

        var chat = Load("chat");
        // The echoed line of Chinese with the account in the panel's message area, the latency readout in its
        // corner, and none of the lobby's buttons showing through the panel.
        var messages = chat.Ink(260, 180, 760, 340);
        Assert.True(messages > 600, $"chat messages ink {messages}");
        Assert.True(chat.Ink(760, 120, 260, 50) > 60, "latency readout");
        Assert.Equal(0, chat.Ink(900, 250, 120, 250));

        var battle = Load("battle-live");
        // The crowd over the sky: a good part of the field is characters, not the camera's clear colour.
        static bool Sky((int r, int g, int b) p) => Math.Abs(p.r - 140) < 12 && Math.Abs(p.g - 178) < 12 && Math.Abs(p.b - 217) < 12;
        var field = 780 * 280;
        var crowd = field - battle.Count(40, 200, 780, 280, Sky);
        Assert.True(crowd > field / 7, $"the crowd covers {crowd} of {field} pixels");
        // The selected character (number 2, front row, middle) wears the outline's yellow; its neighbours do not.
        static bool Outline((int r, int g, int b) p) => p.r > 220 && p.g > 170 && p.b < 90;
        var selected = battle.Count(600, 300, 100, 180, Outline);
        var neighbour = battle.Count(460, 300, 100, 180, Outline);
        Assert.True(selected > 80 && selected > 3 * neighbour, $"outline pixels: selected {selected}, neighbour {neighbour}");
        // Paused, the same crowd sits blurred behind the panel: its neighbouring pixels differ far less than in
        // the sharp shot, though the characters still show as a darker mass over the sky.
        var paused = Load("battle");
        var sharp = battle.LocalContrast(40, 200, 780, 280);
        var blurred = paused.LocalContrast(40, 200, 780, 280);
        Assert.True(sharp > 1.5 && blurred < sharp * 0.6, $"local contrast of the crowd: sharp {sharp:0.00}, paused {blurred:0.00}");
        var mass = paused.Count(40, 200, 780, 280, p => p.r + p.g + p.b < 3 * 120);
        Assert.True(mass > field / 20, $"the blurred crowd covers {mass} of {field} pixels");
        // The pause panel's title in white on its dark panel.
        Assert.True(paused.Ink(860, 400, 400, 60) > 80, "pause panel title");
    }
}
