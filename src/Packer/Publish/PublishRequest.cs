namespace Packer.Publish;

/// <summary>What `packer publish` is asked for.</summary>
public sealed record PublishRequest
{
    /// <summary>The game's content folder, holding app.json and build_settings.json.</summary>
    public required string Content { get; init; }

    /// <summary>The runtime identifier the app is for (linux-x64, win-x64, osx-arm64, ...).</summary>
    public required string Rid { get; init; }

    /// <summary>With the .NET runtime inside (players need nothing installed), or relying on an installed one.</summary>
    public bool SelfContained { get; init; } = true;

    /// <summary>The folder to write: new, empty, or an earlier publish of an app, which is replaced whole.</summary>
    public required string Output { get; init; }

    /// <summary>The packer's build output for this app's platform (one folder per package), where the built-in packages are taken from.</summary>
    public string? Packages { get; init; }

    /// <summary>The folder holding Player/Player.csproj.</summary>
    public required string ShellSource { get; init; }
}
