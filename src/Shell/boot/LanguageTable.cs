using System.Text;

namespace Game.Logic;

/// <summary>Reads a built-in language table: "KEY = text" lines, "//" comments, "\n" escapes.</summary>
internal static class LanguageTable
{
    public static Dictionary<string, string> Parse(byte[] content)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var i = 0;
        while (i < content.Length)
        {
            // Control bytes before a line (blank lines, CR, tabs) are skipped, so CRLF files read the same.
            while (i < content.Length && content[i] < 0x20)
            {
                i++;
            }
            var start = i;
            while (i < content.Length && content[i] != '\r' && content[i] != '\n')
            {
                i++;
            }
            if (i == start)
            {
                continue;
            }
            var line = Encoding.UTF8.GetString(content, start, i - start);
            if (line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            var pieces = line.Split('=', 2, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length != 2)
            {
                continue;
            }
            table[pieces[0].Trim()] = pieces[1].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
        }
        return table;
    }
}
