/*
 * Builds an ordered list of timed input events, either through chained calls that append one event
 * at a time or by parsing text with one event a line. Load reads a file and hands its text to
 * Parse, which passes the lines to ParseLine along with the time of the event before, so that
 * relative times can be resolved. The parsing helpers report bad input as FormatException, and
 * Parse rethrows it as InputScriptException with the script's name and line number. ScriptedInput
 * copies the list when it is constructed, so events appended here later do not reach a player that
 * already exists.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Timed key, text, pointer and wheel events that drive a game without a person: tests build one through
/// the methods, autoplay runs read one from a file (one event a line, see docs/input-scripts.md):
/// <code>
/// @10 key Return
/// @12 text 你好
/// @1.5s click 640 360
/// @+3 wheel -1
/// </code>
/// </summary>
public sealed class InputScript
{
    private readonly List<InputEvent> events = [];

    public InputScript(string name = "input script")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// A live view of the list: events added later show up in it. List order matters, because
    /// ScriptedInput applies events that fall due in the same poll in this order, not sorted by
    /// time.
    /// </summary>
    public IReadOnlyList<InputEvent> Events => events;

    public InputScript Add(InputEvent e)
    {
        events.Add(e);
        return this;
    }

    public InputScript Key(InputTime at, KeyCode key) => Add(new InputEvent(at, InputEventKind.Key, key));

    /// <summary>
    /// The key stays held across frames until a KeyUp event for the same key is applied.
    /// </summary>
    public InputScript KeyDown(InputTime at, KeyCode key) => Add(new InputEvent(at, InputEventKind.KeyDown, key));

    public InputScript KeyUp(InputTime at, KeyCode key) => Add(new InputEvent(at, InputEventKind.KeyUp, key));

    public InputScript Text(InputTime at, string text) => Add(new InputEvent(at, InputEventKind.Text, Text: text));

    public InputScript Move(InputTime at, float x, float y) => Add(new InputEvent(at, InputEventKind.Move, Position: new Vector2(x, y)));

    /// <summary>
    /// The button must be 0, 1 or 2, since ScriptedInput uses it as an index into three button
    /// states; Parse checks this for script lines, this method does not.
    /// </summary>
    public InputScript Press(InputTime at, float x, float y, int button = 0) => Add(new InputEvent(at, InputEventKind.Press, Position: new Vector2(x, y), Button: button));

    public InputScript Release(InputTime at, float x, float y, int button = 0) => Add(new InputEvent(at, InputEventKind.Release, Position: new Vector2(x, y), Button: button));

    public InputScript Click(InputTime at, float x, float y, int button = 0) => Add(new InputEvent(at, InputEventKind.Click, Position: new Vector2(x, y), Button: button));

    /// <summary>
    /// The vertical amount comes first, as in a script line, but is stored as Y: Wheel(at, -1)
    /// gives the vector (0, -1).
    /// </summary>
    public InputScript Wheel(InputTime at, float dy, float dx = 0) => Add(new InputEvent(at, InputEventKind.Wheel, Wheel: new Vector2(dx, dy)));

    public static InputScript Load(string path)
    {
        string text;
        if (Directory.Exists(path))
        {
            // Reading a folder fails with "access denied", which sends the user looking at permissions.
            throw new InputScriptException($"input script '{path}' is a folder, not a file");
        }
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"input script '{path}' cannot be read: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>Reads the line format; any bad line stops the read with its number and what is wrong.</summary>
    public static InputScript Parse(string text, string name = "input script")
    {
        var script = new InputScript(name);
        InputTime? previous = null;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting on '\n' and dropping a trailing '\r' accepts both Windows and Unix line
            // ends. Other trailing blanks stay, because they may belong to the text of a text
            // event.
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                // Skipped lines still advance i, so the line numbers in events and errors match
                // what an editor shows.
                continue;
            }
            try
            {
                var e = ParseLine(trimmed, previous) with { Line = i + 1 };
                previous = e.At;
                script.Add(e);
            }
            catch (FormatException ex)
            {
                throw new InputScriptException($"{name} line {i + 1}: {ex.Message} (in '{trimmed}')");
            }
        }
        return script;
    }

    private static InputEvent ParseLine(string line, InputTime? previous)
    {
        var (when, rest) = Word(line);
        var at = ParseTime(when, previous);
        var (verb, args) = Word(rest);
        switch (verb.ToLowerInvariant())
        {
            case "key":
                return new InputEvent(at, InputEventKind.Key, ParseKey(Single(args, "a key name")));
            case "down":
                return new InputEvent(at, InputEventKind.KeyDown, ParseKey(Single(args, "a key name")));
            case "up":
                return new InputEvent(at, InputEventKind.KeyUp, ParseKey(Single(args, "a key name")));
            case "text":
                if (args.Length == 0)
                {
                    throw new FormatException("text needs the characters to type");
                }
                return new InputEvent(at, InputEventKind.Text, Text: Unescape(args));
            case "move":
            case "press":
            case "release":
            case "click":
                var kind = verb.ToLowerInvariant() switch
                {
                    "move" => InputEventKind.Move,
                    "press" => InputEventKind.Press,
                    "release" => InputEventKind.Release,
                    _ => InputEventKind.Click,
                };
                // A move takes exactly x and y; the other three take an optional third number, the
                // button, which defaults to 0.
                var n = Numbers(args, 2, kind == InputEventKind.Move ? 2 : 3);
                var button = n.Length == 3 ? (int)n[2] : 0;
                // The cast drops a fraction, so comparing back rejects it: 1.5 becomes button 1,
                // and 1.5 != 1. With two numbers the button is 0, so neither this test nor the
                // message reads a missing n[2].
                if (button is < 0 or > 2 || n.Length == 3 && n[2] != button)
                {
                    throw new FormatException($"button {n[2].ToString(CultureInfo.InvariantCulture)} is not 0, 1 or 2");
                }
                return new InputEvent(at, kind, Position: new Vector2(n[0], n[1]), Button: button);
            case "wheel":
                var w = Numbers(args, 1, 2);
                // The first number is vertical and the optional second horizontal: "wheel -1 2"
                // becomes the vector (2, -1).
                return new InputEvent(at, InputEventKind.Wheel, Wheel: new Vector2(w.Length == 2 ? w[1] : 0, w[0]));
            case "":
                throw new FormatException("an event is missing after the time");
            default:
                throw new FormatException($"unknown event '{verb}' (key, down, up, text, move, press, release, click, wheel)");
        }
    }

    /// <summary>"@120" is frame 120, "@1.5s" is 1.5 s of unscaled time; "@+5" and "@+0.5s" count from the line before.</summary>
    private static InputTime ParseTime(string when, InputTime? previous)
    {
        if (!when.StartsWith('@') || when.Length < 2)
        {
            throw new FormatException("a line starts with its time: @FRAME or @SECONDSs");
        }
        var body = when[1..];
        var relative = body.StartsWith('+');
        if (relative)
        {
            body = body[1..];
        }
        var seconds = body.EndsWith('s');
        if (seconds)
        {
            body = body[..^1];
        }
        if (seconds)
        {
            // Allowing just a decimal point refuses signs and exponents, so a time is never
            // negative and a relative one never goes back. The finite check catches digits too
            // long for a double.
            if (!double.TryParse(body, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            {
                throw new FormatException($"'{when}' is not a time in seconds");
            }
            if (!relative)
            {
                return InputTime.AtSeconds(s);
            }
            // A relative time on the first event counts from zero. After a line timed in frames it
            // is refused, since a frame number says nothing about seconds here.
            var before = previous ?? InputTime.AtSeconds(0);
            return before.ByFrame
                ? throw new FormatException($"'{when}' counts seconds from a line timed in frames")
                : InputTime.AtSeconds(before.Seconds + s);
        }
        if (!long.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out var f))
        {
            throw new FormatException($"'{when}' is not a frame number");
        }
        if (!relative)
        {
            return InputTime.AtFrame(f);
        }
        var last = previous ?? InputTime.AtFrame(0);
        return last.ByFrame
            ? InputTime.AtFrame(last.Frame + f)
            : throw new FormatException($"'{when}' counts frames from a line timed in seconds");
    }

    /// <summary>
    /// Matches names without regard to case. The letter test turns away "65", and None is refused
    /// although the enum defines it.
    /// </summary>
    private static KeyCode ParseKey(string name)
    {
        // Enum parsing also takes numbers; a script names its keys.
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != KeyCode.None)
        {
            return key;
        }
        throw new FormatException($"'{name}' is not a key name (A, Return, Backspace, LeftArrow, F1, ...)");
    }

    /// <summary>
    /// Requires exactly one word, so "key A B" fails instead of ignoring the B.
    /// </summary>
    private static string Single(string args, string what)
    {
        var (first, rest) = Word(args);
        if (first.Length == 0 || rest.Length > 0)
        {
            throw new FormatException($"expected {what}");
        }
        return first;
    }

    private static float[] Numbers(string args, int min, int max)
    {
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < min || parts.Length > max)
        {
            throw new FormatException(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        }
        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // The invariant culture keeps the point as decimal separator on every machine. Signs
            // and exponents are allowed, as in -1 or 1e2, while NaN and infinities are refused.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                throw new FormatException($"'{parts[i]}' is not a number");
            }
        }
        return values;
    }

    /// <summary>
    /// Splits at the first space or tab and trims only the front of the tail: "text a  b " gives
    /// "text" and "a  b ". When nothing is left both parts are empty, which is how ParseLine
    /// notices a missing event.
    /// </summary>
    private static (string First, string Tail) Word(string text)
    {
        text = text.TrimStart(' ', '\t');
        var end = text.IndexOfAny([' ', '\t']);
        return end < 0 ? (text, "") : (text[..end], text[(end + 1)..].TrimStart(' ', '\t'));
    }

    /// <summary>\n types enter, \b backspace, \t a tab, \\ a backslash; the text otherwise stands as written.</summary>
    private static string Unescape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                sb.Append(text[i]);
                continue;
            }
            if (i + 1 >= text.Length)
            {
                throw new FormatException("a backslash ends the text");
            }
            // Advancing i consumes the escaped character, so in \\n the second backslash is used
            // up and the n stays a plain letter. \s lets a text start with a space, which Word
            // would otherwise trim.
            sb.Append(text[++i] switch
            {
                'n' => '\n',
                'b' => '\b',
                't' => '\t',
                's' => ' ',
                '\\' => '\\',
                var c => throw new FormatException($"unknown escape '\\{c}' (\\n, \\b, \\t, \\s, \\\\)"),
            });
        }
        return sb.ToString();
    }
}
