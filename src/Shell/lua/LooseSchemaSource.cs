using Formats.Protos;

namespace Game.Logic;

/// <summary>The protocol schemas of a content folder, compiled from its .proto files as the packer would.</summary>
public sealed class LooseSchemaSource(string folder) : ILuaAssetSource
{
    public void LoadText(string address, Action<byte[]?> callback) => callback(null);

    public void LoadAll(string address, Action<byte[]> perAsset, Action finished)
    {
        perAsset(ProtoSchemaCompiler.CompileFolder(folder));
        finished();
    }
}
