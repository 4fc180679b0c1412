/*
 * Checks the platform services game code calls: device grade, safe area, clipboard, file access,
 * relaunch and link opening. xunit makes a new instance of the class for each case, so the field
 * initializer builds a fresh shell every time and Dispose takes it down. The tests call static
 * entry points and then look for the effect on that shell, in its clipboard, data folder, loop or
 * log.
 */
using Engine;
using Game.Logic;

namespace Shell.Tests.sdk;

[Collection(Collections.Runtime)]
public sealed class PlatformFeatureTests : IDisposable
{
    private readonly ShellFixture startup = ShellFixture.Create().Step(0.02).Build();

    public void Dispose() => startup.Dispose();

    /// <summary>
    /// The cases sit on both sides of each limit, which shows that the limits are inclusive: 8192
    /// MB already earns grade 3, and 6144 to 8191 MB earns grade 2.
    /// </summary>
    [Theory]
    [InlineData(8192, 3)]
    [InlineData(8191, 2)]
    [InlineData(6144, 2)]
    [InlineData(6143, 1)]
    public void Device_grade_by_memory(int mb, int grade) => Assert.Equal(grade, WebGLUtils.GetDeviceGrade(mb));

    [Fact]
    public void Safe_rect_without_insets_is_the_whole_screen() =>
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), WebGLUtils.GateSafeRect());

    [Fact]
    public void Clipboard_goes_through_the_window_backend_and_package_name_is_the_identifier()
    {
        Assert.Equal("", PlatformFeature.GetClipboardText());
        PlatformFeature.SetClipboardText("复制的文字");
        // Reading the backend directly shows that the text left PlatformFeature; the next line
        // alone would also pass on a privately kept copy.
        Assert.Equal("复制的文字", startup.Platform.Clipboard.GetText());
        Assert.Equal("复制的文字", PlatformFeature.GetClipboardText());
        Assert.Equal(Application.Identifier, PlatformFeature.GetPackageName());
        Assert.False(PlatformFeature.IsIpv6());
    }

    [Fact]
    public void Missing_file_calls_only_the_fail_callback()
    {
        var calls = new List<string>();
        WebGLUtils.ReadFileAsync(Path.Combine(startup.DataDir, "missing.txt"), t => calls.Add("ok " + t), e => calls.Add("fail"));
        // No frame runs between the call and this check, so the callback must have come by the
        // time ReadFileAsync returns.
        Assert.Equal(["fail"], calls);
        var file = Path.Combine(startup.DataDir, "sub", "f.txt");
        WebGLUtils.WriteFile(file, "文");
        WebGLUtils.ReadFileAsync(file, t => calls.Add("ok " + t), e => calls.Add("fail"));
        Assert.Equal("ok 文", calls[^1]);
    }

    /// <summary>
    /// Under the dotnet host the dll path must stay as the first argument, or the host would not
    /// know what to run; a program's own executable needs it dropped.
    /// </summary>
    [Theory]
    [InlineData("under the dotnet host the dll comes first", "/usr/bin/dotnet", new[] { "/app/Player.dll", "--headless" }, new[] { "/app/Player.dll", "--headless" })]
    [InlineData("as its own executable", "/app/Player", new[] { "/app/Player.dll", "--frames", "9" }, new[] { "--frames", "9" })]
    public void Restart_starts_the_same_program_with_the_same_arguments(string name, string process, string[] commandLine, string[] expected)
    {
        _ = name;
        var info = DesktopPlatformFeature.RelaunchInfo(process, commandLine);
        Assert.Equal(process, info.FileName);
        Assert.Equal(expected, info.ArgumentList);
    }

    [Fact]
    public void Restart_relaunches_then_quits()
    {
        System.Diagnostics.ProcessStartInfo? started = null;
        // The delegate records the start info instead of starting a process, so the test never
        // launches a second program.
        PlatformFeature.Use(new DesktopPlatformFeature(info => started = info));
        Utils.RestartApplication();
        Assert.NotNull(started);
        // The loop is checked after one more frame, which gives the quit request a frame to take
        // effect.
        startup.Frames(1);
        Assert.False(startup.Loop.IsRunning);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/bin/sh")]
    [InlineData("javascript:alert(1)")]
    public void Open_url_refuses_anything_but_web_and_mail_links(string url)
    {
        using var log = ShellFixture.CaptureLog();
        WebGLUtils.OpenUrl(url);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith("OpenUrl: only", StringComparison.Ordinal));
    }
}
