/*
 * Splits tagged text into coloured runs in one left-to-right scan. Parse keeps the current colour
 * and a stack of the outer ones; each accepted tag first flushes the text before it in the old
 * colour, then switches. An unclosed tag colours the rest of the text.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Cuts "&lt;color=#rrggbb[aa]&gt;...&lt;/color&gt;" (or a colour name) into runs; tags nest. Anything that is
/// not a well-formed colour tag stays as text, so a stray "&lt;" in a message is shown, not swallowed.
/// </summary>
public static class RichTextParser
{
    private static readonly Dictionary<string, Vector4> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0, 1),
        ["green"] = new(0, 0.5f, 0, 1),
        ["blue"] = new(0, 0, 1, 1),
        ["white"] = new(1, 1, 1, 1),
        ["black"] = new(0, 0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f, 1),
        ["orange"] = new(1, 0.65f, 0, 1),
        ["grey"] = new(0.5f, 0.5f, 0.5f, 1),
        ["gray"] = new(0.5f, 0.5f, 0.5f, 1),
    };

    public static IReadOnlyList<TextRun> Parse(string text, Vector4 baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Vector4>();
        var color = baseColor;
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                // When the tag is rejected only the "<" is stepped over, so in "a < b <color=red>"
                // the real tag is still found although the first search ran to its ">".
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"', '\''), out var c))
                    {
                        Flush(i);
                        stack.Push(color);
                        color = c;
                        // Moving start past the tag keeps the markup out of the next run.
                        i = start = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush(i);
                        color = stack.Pop();
                        i = start = close + 1;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush(text.Length);
        return runs;

        void Flush(int end)
        {
            // Adjacent tags leave nothing between them, so no empty run is added.
            if (end > start)
            {
                runs.Add(new TextRun(text[start..end], color));
            }
        }
    }

    private static bool TryColor(string value, out Vector4 color)
    {
        color = default;
        if (Named.TryGetValue(value, out color))
        {
            return true;
        }
        if (value.Length is not (7 or 9) || value[0] != '#' || !uint.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (value.Length == 7)
        {
            // Six digits carry no alpha, so an opaque one is appended: "#ff8000" becomes
            // 0xff8000ff, and both lengths then unpack the same way.
            v = (v << 8) | 0xff;
        }
        color = new Vector4((v >> 24) & 0xff, (v >> 16) & 0xff, (v >> 8) & 0xff, v & 0xff) / 255f;
        return true;
    }
}
