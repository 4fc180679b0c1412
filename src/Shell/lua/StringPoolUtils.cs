using System.ComponentModel;
using Engine;
namespace Game.Logic;

/// <summary>The shared UTF-8 decoding of the string pools and their on/off switch.</summary>
[Description("Switches the text pools on and off and reports their sizes; main thread.")]
public static unsafe partial class StringPoolUtils
{
    /// <summary>When true the text pool logs every allocation and recycling.</summary>

    /// <summary>When true both pools are in use; when false strings convert the ordinary way.</summary>

    public static void SetMute(bool flag) => mute = flag;

    /// <summary>
    /// Whether the pools' decoder reads these bytes without loss: well-formed UTF-8 inside the basic plane.
    /// The binding converts anything else (an emoji in a chat line, broken bytes) the ordinary way.
    /// </summary>
    public static bool DecodesLosslessly(byte* ptrUtf8, int utf8Length)
    {
        var bytes = new ReadOnlySpan<byte>(ptrUtf8, utf8Length);
        return bytes.IndexOfAnyInRange((byte)0xF0, (byte)0xFF) < 0 && System.Text.Unicode.Utf8.IsValid(bytes);
    }

    /// <summary>
    /// Units the decoder produces for these bytes: four-byte sequences and stray continuation bytes give
    /// none. A sequence cut off by the end of the input gives none either, so nothing past it is read.
    /// </summary>
    public static int CalcUnicodeLength(byte* ptrUtf8, int utf8Length)
    {
        var n = 0;
        var p = 0;
        while (p < utf8Length)
        {
            var b = ptrUtf8[p];
            switch (b >> 4)
            {
                case <= 0x7:
                    n++;
                    p += 1;
                    break;
                case 0xC or 0xD:
                    if (p + 2 > utf8Length)
                    {
                        return n;
                    }
                    n++;
                    p += 2;
                    break;
                case 0xE:
                    if (p + 3 > utf8Length)
                    {
                        return n;
                    }
                    n++;
                    p += 3;
                    break;
                default:
                    p += 1;
                    break;
            }
        }
        return n;
    }

    /// <summary>Writes the decoded units into <paramref name="targetString"/> from index 0, in place.</summary>
    public static void ModifyString(byte* ptrUtf8, int utf8Length, string targetString)
    {
        fixed (char* t = targetString)
        {
            Decode(ptrUtf8, utf8Length, t, targetString.Length);
        }
    }

    internal static void Decode(byte* ptrUtf8, int utf8Length, char* target, int capacity)
    {
        var p = 0;
        var i = 0;
        while (p < utf8Length && i < capacity)
        {
            var b = ptrUtf8[p];
            switch (b >> 4)
            {
                case <= 0x7:
                    target[i++] = (char)b;
                    p += 1;
                    break;
                case 0xC or 0xD:
                    if (p + 2 > utf8Length)
                    {
                        return;
                    }
                    target[i++] = (char)(((b & 0x1F) << 6) | (ptrUtf8[p + 1] & 0x3F));
                    p += 2;
                    break;
                case 0xE:
                    if (p + 3 > utf8Length)
                    {
                        return;
                    }
                    target[i++] = (char)(((b & 0x0F) << 12) | ((ptrUtf8[p + 1] & 0x3F) << 6) | (ptrUtf8[p + 2] & 0x3F));
                    p += 3;
                    break;
                default:
                    p += 1;
                    break;
            }
        }
    }

    /// <summary>h = 31·h + c over the units, wrapping: "abc" gives 96354.</summary>
    public static int GetHashCode(char* str, int length)
    {
        var h = 0;
        for (var i = 0; i < length; i++)
        {
            h = unchecked(31 * h + str[i]);
        }
        return h;
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public bool debug;
        public bool mute;
    }
}
