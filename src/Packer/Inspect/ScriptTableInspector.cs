using Formats.Codecs;

namespace Packer.Inspect;

/// <summary>Script table files: every entry with its key, where its body lies and how long it is.</summary>
public sealed class ScriptTableInspector : IInspectHandler
{
    public string Kind => "scripts";

    // Before code files: a script table is also a sealed file, but not every sealed file is a table.
    public int Order => 10;

    public InspectReport Inspect(InspectInput input)
    {
        var payload = CodeFile.Decode(input.Bytes, Inspector.ScriptKey(input));
        var table = ScriptTable.Parse(payload);
        var report = new InspectReport(Kind)
            .Fact("file", input.Path)
            .Fact("sealed bytes", input.Bytes.Length)
            .Fact("payload bytes", payload.Length)
            .Fact("index offset", table.IndexOffset)
            .Fact("entries", table.StoredCount)
            .Fact("body bytes", table.Entries.Sum(e => (long)e.Size));
        report.Columns.AddRange(["key", "offset", "size"]);
        foreach (var entry in table.Entries)
        {
            report.Rows.Add([entry.Key, entry.Offset.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        return report;
    }
}
