using System.Diagnostics;
using Engine.Raylib;
using Font = Engine.UI.Font;
using RL = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>
/// Glyph baking over the demo's warm start, side by side in one window: the texts the start-up brings, in the
/// order it brings them (a text set on a label asks for its characters; a text drawn asks at its drawn size
/// and is laid out, which bakes what is missing), through the UI's fonts and through <see cref="RebakingFonts"/>.
/// </summary>
public static class GlyphBench
{
    private const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    // (drawn size, or 0 for a text set on a label before it is drawn; text), up to the game's first screen drawn.
    private static readonly (float Size, string Text)[] StartUp =
    [
        (0, "Vellmora"), (0, "<color=#9fb3d1>适龄提示：本游戏适合 12 岁以上玩家</color>"), (0, "0%"), (0, "确定"), (0, "取消"),
        (0, "建议在WiFi环境下进行更新"), (0, "修复"), (0, "正在初始化SDK..."), (0, "正在检查游戏版本..."),
        (84, "Vellmora"), (22, "<color=#9fb3d1>适龄提示：本游戏适合 12 岁以上玩家</color>"), (24, "0%"), (24, "正在检查游戏版本..."),
        (0, "正在初始化游戏环境..."), (0, "正在获取资源版本..."), (0, "100%"), (24, "100%"),
        (0, "正在清理旧资源..."), (24, "正在清理旧资源..."), (0, "正在加载游戏代码..."), (24, "正在加载游戏代码..."),
        (0, "正在准备游戏资源..."), (24, "正在准备游戏资源..."), (0, "17%"), (24, "17%"), (0, "35%"), (24, "35%"),
        (0, "52%"), (24, "52%"), (0, "70%"), (24, "70%"), (0, "88%"), (24, "88%"), (0, "正在进入游戏..."), (24, "正在进入游戏..."),
        (0, "演示游戏"), (0, "壳上的一款小游戏"), (0, "登录"), (0, "繁體中文"),
        (72, "演示游戏"), (30, "壳上的一款小游戏"), (31, "登录"), (25, "繁體中文"),
    ];

    public static void Run(int runs)
    {
        foreach (var file in new[] { Latin, Cjk })
        {
            if (!File.Exists(file))
            {
                Console.WriteLine($"glyphs: {file} is missing (fonts-dejavu-core, fonts-droid-fallback); skipped");
                return;
            }
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "glyph benchmark");
        try
        {
            // A throwaway replay of each first, so compiling the code is not billed to either side.
            Replay(incremental: true);
            Replay(incremental: false);
            var grown = new List<(double Total, double Worst)>();
            var rebaked = new List<(double Total, double Worst)>();
            for (var i = 0; i < runs; i++)
            {
                grown.Add(Replay(incremental: true));
                rebaked.Add(Replay(incremental: false));
            }
            var (gt, gw) = (Median(grown.Select(r => r.Total)), Median(grown.Select(r => r.Worst)));
            var (rt, rw) = (Median(rebaked.Select(r => r.Total)), Median(rebaked.Select(r => r.Worst)));
            Console.WriteLine($"glyph baking over the demo's warm start ({StartUp.Length} texts), median of {runs} replays:");
            Console.WriteLine($"{"",22} {"total ms",9} {"worst text ms",14}");
            Console.WriteLine($"{"rebake everything",22} {rt,9:0.00} {rw,14:0.00}");
            Console.WriteLine($"{"grow in place",22} {gt,9:0.00} {gw,14:0.00}");
            Console.WriteLine($"{"ratio",22} {rt / gt,8:0.0}x {rw / gw,13:0.0}x");
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static (double Total, double Worst) Replay(bool incremental)
    {
        // Each side starts with the other's garbage collected, so neither pays for a collection the other caused.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var font = new Font("UI", Latin, Cjk);
        var fonts = new RaylibFonts();
        using var reference = new RebakingFonts();
        var total = TimeSpan.Zero;
        var worst = TimeSpan.Zero;
        foreach (var (size, text) in StartUp)
        {
            var started = Stopwatch.GetTimestamp();
            if (incremental)
            {
                fonts.Require(font, text, size > 0 ? size : RaylibFonts.MinBakeSize);
                if (size > 0)
                {
                    foreach (var rune in text.EnumerateRunes())
                    {
                        _ = fonts.Placement(font, rune.Value);
                    }
                }
            }
            else
            {
                reference.Require(font, text, size > 0 ? size : RaylibFonts.MinBakeSize);
                if (size > 0)
                {
                    foreach (var rune in text.EnumerateRunes())
                    {
                        _ = reference.Placement(font, rune.Value);
                    }
                }
            }
            var spent = Stopwatch.GetElapsedTime(started);
            total += spent;
            worst = spent > worst ? spent : worst;
        }
        return (total.TotalMilliseconds, worst.TotalMilliseconds);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
