using System.Numerics;
using Raylib_cs;

// Opens the player's 1280x720 window, loads the two fonts the player draws with (for the login screen's
// characters), draws one frame of text and prints the wall-clock time of its end (Unix milliseconds), so the
// benchmark script measures it from the process start exactly as it measures the player.
const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
var text = "演示游戏壳上的一款小游戏登录繁體中文";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare");
var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
var cjk = Raylib.LoadFontEx(Environment.GetEnvironmentVariable("SHELL_UI_FONT") ?? Cjk, 72, codepoints, codepoints.Length);
var latinPoints = Enumerable.Range(32, 95).ToArray();
var latin = Raylib.LoadFontEx(Environment.GetEnvironmentVariable("SHELL_UI_LATIN_FONT") ?? Latin, 32, latinPoints, latinPoints.Length);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(27, 40, 56, 255));
Raylib.DrawTextEx(cjk, text, new Vector2(100, 200), 72, 0, Color.Gold);
Raylib.DrawTextEx(latin, "v1.0.3", new Vector2(100, 320), 32, 0, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
Raylib.UnloadFont(cjk);
Raylib.UnloadFont(latin);
Raylib.CloseWindow();
