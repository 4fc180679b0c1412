/*
 * Lets StringHelper.Merge accept strings, ints and longs through implicit conversions, then writes
 * each into a shared builder with AppendTo.
 */
using System.Globalization;
using System.Text;

namespace Game.Logic;

/// <summary>One part of <see cref="StringHelper.Merge(MergePart, MergePart)"/>: a text or a decimal integer, without boxing.</summary>
public readonly struct MergePart
{
    private readonly string? text;
    private readonly long number;
    /// <summary>
    /// Selects the valid field. In a default value it is false and text is null, so AppendTo adds
    /// nothing.
    /// </summary>
    private readonly bool isNumber;

    private MergePart(string? text, long number, bool isNumber)
    {
        this.text = text;
        this.number = number;
        this.isNumber = isNumber;
    }

    public static implicit operator MergePart(string? text) => new(text, 0, false);

    public static implicit operator MergePart(int number) => new(null, number, true);

    public static implicit operator MergePart(long number) => new(null, number, true);

    internal void AppendTo(StringBuilder sb)
    {
        if (isNumber)
        {
            // The invariant culture keeps the output, including a minus sign, the same on every
            // machine.
            sb.Append(number.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            sb.Append(text);
        }
    }
}
