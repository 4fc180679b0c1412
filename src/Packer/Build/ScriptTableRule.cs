namespace Packer.Build;

/// <summary>
/// A Lua folder sealed into script table files: "{Name}_first.bytes", and "{Name}.bytes" for the modules
/// left off the first list when one is given.
/// </summary>
public sealed class ScriptTableRule
{
    public string Name { get; set; } = "";

    public string Folder { get; set; } = "";

    /// <summary>"business" or "data".</summary>
    public Scripts.ScriptTableKind Table { get; set; } = Scripts.ScriptTableKind.Business;

    /// <summary>Put in front of every module name; null: "data/" for the data table, nothing otherwise.</summary>
    public string? Prefix { get; set; }

    /// <summary>File (relative to the content root) listing the modules of the first file.</summary>
    public string? FirstList { get; set; }
}
