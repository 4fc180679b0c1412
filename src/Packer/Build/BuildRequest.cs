using System.Security.Cryptography;
using Engine;
using Formats.Settings;

namespace Packer.Build;

public sealed class BuildRequest
{
    /// <summary>Folder the rules' folders are relative to.</summary>
    public required string ContentRoot { get; init; }

    public required PackingRules Rules { get; init; }

    /// <summary>Root of the CDN tree: one folder per package.</summary>
    public required string OutputRoot { get; init; }

    /// <summary>Where built-in packages are copied (one folder per package); null skips the copy.</summary>
    public string? BuiltinRoot { get; init; }

    /// <summary>Where the shipped version of the first package is written as "GameInitVersion.txt"; null skips it.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>Filler length and stream key of encrypted bundles.</summary>
    public required BuildSettings Settings { get; init; }

    /// <summary>Key manifests are signed with; null leaves them unsigned.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>Builds a code project and names the files to seal; the SDK's Release build by default.</summary>
    public Func<string, IReadOnlyList<string>> BuildCode { get; init; } = Code.PackerCodeBuild.Build;

    /// <summary>Receives (step, done, total) as the build goes.</summary>
    public Action<string, int, int>? Progress { get; init; }
}
