namespace Packer.Build;

public sealed class BundleRule
{
    public string Name { get; set; } = "";

    /// <summary>Content folder (relative to the content root) whose files the bundle holds, sub-folders included; may be empty when the bundle holds only generated files.</summary>
    public string Folder { get; set; } = "";

    /// <summary>Paths under <see cref="Folder"/> (files or sub-folders) the bundle leaves out, for content another bundle packs.</summary>
    public List<string> Exclude { get; set; } = [];

    /// <summary>Script tables sealed from Lua folders into this bundle.</summary>
    public List<ScriptTableRule> ScriptTables { get; set; } = [];

    /// <summary>Folder of assemblies, symbol and metadata files sealed as code files into this bundle.</summary>
    public string? Code { get; set; }

    /// <summary>Hot-update project file (relative to the content root) that the build compiles in Release; its assembly and symbol file are sealed as code files into this bundle.</summary>
    public string? Project { get; set; }

    /// <summary>Further hot-update projects built and sealed like <see cref="Project"/>, after it and in this order.</summary>
    public List<string> Projects { get; set; } = [];

    /// <summary>Folder of .proto files compiled into the schema asset "pb_proto_base.bytes" that the Lua protobuf module loads.</summary>
    public string? Protos { get; set; }

    public List<string> Tags { get; set; } = [];

    /// <summary>Names of bundles of the same package this one needs loaded first.</summary>
    public List<string> Dependencies { get; set; } = [];

    /// <summary>PNG files become sprites (with their texture beside them) rather than plain textures.</summary>
    public bool Sprites { get; set; }

    /// <summary>"name": the file name without extension; "path": the path under the folder without extension, "/" turned into "_".</summary>
    public string Address { get; set; } = "name";
}
