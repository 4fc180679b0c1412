using System.Text;

namespace Engine.Packages;

/// <summary>A raw file of a package, used by path once it is local.</summary>
public sealed class RawFileHandle : HandleBase<RawFileHandle>
{
    internal RawFileHandle(LoadOperation operation)
        : base(operation)
    {
    }

    /// <summary>The local path; "" unless the load succeeded.</summary>
    public string GetRawFilePath() => IsValid && Status == OperationStatus.Succeeded ? Operation.RawPath ?? "" : "";

    public byte[]? GetRawFileData()
    {
        var path = GetRawFilePath();
        return path.Length > 0 ? File.ReadAllBytes(path) : null;
    }

    public string? GetRawFileText()
    {
        var data = GetRawFileData();
        return data is null ? null : Encoding.UTF8.GetString(data);
    }
}
