using System.ComponentModel;
using System.Text;

namespace Engine;

/// <summary>Bytes kept as they are (scripts, tables, code files, plain text).</summary>
[Description("Bytes or text from a bundle, held by the asset cache; Bytes is a Lua string of raw bytes.")]
public sealed class TextAsset : BundleAsset
{
    private byte[] bytes;

    public TextAsset(string name, byte[] bytes)
        : base(name)
    {
        this.bytes = bytes;
    }

    public override AssetType Type => AssetType.Text;

    public byte[] Bytes => bytes;

    /// <summary>
    /// True when <see cref="Bytes"/> are the content of a sealed file (a code file or script table) that the
    /// package system already opened and checked against its signed manifest; its readers skip their own opening.
    /// </summary>
    public bool Opened { get; init; }

    public string Text => Encoding.UTF8.GetString(bytes);

    protected override void OnRelease() => bytes = [];
}
