namespace Packer.Inspect;

/// <summary>What a handler found: facts about the file as a whole, then an optional table of its entries.</summary>
public sealed class InspectReport
{
    public InspectReport(string kind)
    {
        Kind = kind;
    }

    public string Kind { get; }

    public List<KeyValuePair<string, string>> Facts { get; } = [];

    public List<string> Columns { get; } = [];

    public List<string[]> Rows { get; } = [];

    public InspectReport Fact(string name, object value)
    {
        Facts.Add(new(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
        return this;
    }
}
