/*
 * Pins the logging front end: which calls pass the threshold, how a message is wrapped in its tag,
 * and which engine channel gets it. LogCapture sees the wrapped message, while a writer added to
 * EngineLog sees the final text lines. The threshold and the writer list are static, so the tests
 * put both back after use.
 */
using Engine;
using Game.Logic;

namespace Shell.Tests.common;

[Collection(Collections.Runtime)]
public sealed class LogTests : IDisposable
{
    private readonly ShellRuntime runtime = new();
    public void Dispose()
    {
        // SetLev outlives the test instance, so without this reset a CLOSE case would silence
        // later tests.
        Log.SetLev(Log.DEBUG);
        runtime.Dispose();
    }

    /// <summary>
    /// The cases fix the filter order as DEBUG, WARN, INFO, ERROR, CLOSE: a threshold of INFO drops
    /// warnings, but WARN still lets information through.
    /// </summary>
    [Theory]
    [InlineData("threshold DEBUG writes all", Log.DEBUG, "DEBUG,INFO,WARN,ERROR")]
    [InlineData("threshold WARN drops debug", Log.WARN, "INFO,WARN,ERROR")]
    [InlineData("threshold INFO drops warnings", Log.INFO, "INFO,ERROR")]
    [InlineData("threshold ERROR", Log.ERROR, "ERROR")]
    [InlineData("CLOSE silences all", Log.CLOSE, "")]
    public void Threshold_decides_what_is_written(string name, int threshold, string written)
    {
        using var capture = new LogCapture();
        Log.SetLev(threshold);
        Log.Debug("d");
        Log.Info("i");
        Log.Warn("w");
        Log.Error("e");
        // Takes the text between the opening bracket and the first closing one, so "[INFO]i" gives
        // "INFO".
        var tags = capture.Lines.Select(l => l.message[1..l.message.IndexOf(']', StringComparison.Ordinal)]);
        Assert.True(written == string.Join(",", tags), name);
    }

    [Fact]
    public void Messages_are_wrapped_in_their_tag_and_sent_to_the_matching_channel()
    {
        using var capture = new LogCapture();
        Log.Error("m");
        Log.Warn("w");
        Log.Debug("d");
        Assert.Equal(
            [(LogLevel.Error, "[ERROR]m\r\n[/ERROR]"), (LogLevel.Warning, "[WARN]w\r\n[/WARN]"), (LogLevel.Info, "[DEBUG]d\r\n[/DEBUG]")],
            capture.Lines);
    }

    [Fact]
    public void Each_call_is_one_line_in_the_written_log_under_its_own_tag()
    {
        var written = new StringWriter();
        EngineLog.AddWriter(written);
        try
        {
            Log.Info("demo: screen login");
            Log.Debug("url = x");
            Log.Error("two\nlines");
            EngineLog.Info("[not a tag pair]");
        }
        finally
        {
            EngineLog.RemoveWriter(written);
        }
        var lines = written.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        string[] expected = ["[INFO] demo: screen login", "[DEBUG] url = x", "[ERROR] two", "[ERROR] lines", "[INFO] [not a tag pair]"];
        // Zip stops at the shorter sequence, so the counts are compared first; otherwise a missing
        // last line would go unnoticed.
        Assert.Equal(expected.Length, lines.Length);
        Assert.All(expected.Zip(lines), p => Assert.EndsWith(p.First, p.Second, StringComparison.Ordinal));
    }
}
