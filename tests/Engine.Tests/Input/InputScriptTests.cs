/*
 * Checks how the text of an input script becomes a list of timed events, and how bad input is
 * reported. One test parses a script of ten events and compares the results, a table of bad lines
 * checks the message and line number, and the last test covers loading from disk. A time counts
 * frames, or seconds with an s suffix; a plus sign makes it relative to the event before.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public sealed class InputScriptTests
{
    [Fact]
    public void Every_event_kind_reads_with_its_time()
    {
        // In a raw string the \n after the text reaches the parser as a backslash and a letter;
        // turning it into a newline is the parser's work.
        var script = InputScript.Parse("""
            # chat, then a click
            @10 key Return
            @+2 text 你好 世界\n
            @12   down leftshift
            @+0 up LeftShift

            @1.5s click 640.5 360 1
            @+0.25s move 10 20
            @2s press 1 2
            @2s release 3 4 2
            @40 wheel -1
            @41 wheel 1 0.5
            """, "chat.input");

        var e = script.Events;
        Assert.Equal(10, e.Count);
        Assert.Equal((InputTime.AtFrame(10), InputEventKind.Key, KeyCode.Return), (e[0].At, e[0].Kind, e[0].Key));
        Assert.Equal(2, e[0].Line);
        // Frame 10 plus the relative 2 gives 12; the +0 further down stays on 12.
        Assert.Equal((InputTime.AtFrame(12), InputEventKind.Text, "你好 世界\n"), (e[1].At, e[1].Kind, e[1].Text));
        // The script spells this key in lower case, so key names match regardless of case.
        Assert.Equal((InputTime.AtFrame(12), InputEventKind.KeyDown, KeyCode.LeftShift), (e[2].At, e[2].Kind, e[2].Key));
        Assert.Equal((InputTime.AtFrame(12), InputEventKind.KeyUp), (e[3].At, e[3].Kind));
        Assert.Equal((InputTime.AtSeconds(1.5), InputEventKind.Click, new Vector2(640.5f, 360), 1), (e[4].At, e[4].Kind, e[4].Position, e[4].Button));
        Assert.Equal((InputTime.AtSeconds(1.75), InputEventKind.Move), (e[5].At, e[5].Kind));
        // With no button written, the press uses button 0.
        Assert.Equal((InputEventKind.Press, 0), (e[6].Kind, e[6].Button));
        Assert.Equal((InputEventKind.Release, new Vector2(3, 4), 2), (e[7].Kind, e[7].Position, e[7].Button));
        Assert.Equal(new Vector2(0, -1), e[8].Wheel);
        // The first wheel number is the vertical amount and the optional second one the
        // horizontal, so "1 0.5" gives X 0.5 and Y 1.
        Assert.Equal(new Vector2(0.5f, 1), e[9].Wheel);
    }

    [Theory]
    [InlineData("no time", "key A", "line 1: a line starts with its time")]
    [InlineData("no event", "@3", "line 1: an event is missing")]
    [InlineData("unknown event", "@3 jump", "unknown event 'jump'")]
    [InlineData("unknown key", "@3 key Foo", "'Foo' is not a key name")]
    [InlineData("keys are named, not numbered", "@3 key 13", "'13' is not a key name")]
    [InlineData("two keys", "@3 key A B", "expected a key name")]
    [InlineData("bad frame", "@3x key A", "'@3x' is not a frame number")]
    [InlineData("negative time", "@-1s key A", "is not a time in seconds")]
    [InlineData("seconds after frames", "@5 key A\n@+1s key B", "line 2: '@+1s' counts seconds from a line timed in frames")]
    [InlineData("frames after seconds", "@1s key A\n\n@+1 key B", "line 3: '@+1' counts frames")]
    [InlineData("button out of range", "@1 click 1 2 5", "button 5 is not 0, 1 or 2")]
    [InlineData("too few numbers", "@1 move 5", "expected 2 numbers")]
    [InlineData("not a number", "@1 press 5 y", "'y' is not a number")]
    [InlineData("empty text", "@1 text", "text needs the characters")]
    [InlineData("unknown escape", "@1 text a\\q", "unknown escape '\\q'")]
    public void A_bad_line_is_refused_with_its_number(string name, string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "bad.input"));
        Assert.True(e.Message.StartsWith("bad.input line ", StringComparison.Ordinal) && e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_a_clear_error()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-7f3", "x.input")));
        Assert.Contains("cannot be read", e.Message);
        var folder = Directory.CreateTempSubdirectory("input-").FullName;
        try
        {
            // A folder exists but cannot be read as a script, so it gets a message of its own.
            e = Assert.Throws<InputScriptException>(() => InputScript.Load(folder));
            Assert.Equal($"input script '{folder}' is a folder, not a file", e.Message);
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
