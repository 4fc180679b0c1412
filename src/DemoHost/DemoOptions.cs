using System.CommandLine;
using DemoHost.Sandbox;
using Engine;
using Player;

namespace DemoHost;

/// <summary>The demo host's options, added to every option of the player. Add an option here: a field, a property and a line in Bind.</summary>
public sealed class DemoOptions
{
    public static readonly Option<string?> CdnFaultsOption = new("--cdn-faults")
    {
        Description = "Faults of the demo's own CDN roots, as the dev server's cdn command takes them (\"bandwidth=262144\", \"down\", \"corrupt=*\"; \";\" between).",
    };

    public static readonly Option<string?> FirstPackageOption = new("--first-package")
    {
        Description = "Also run the first-package flow beside the startup: init, upgrade or uninstall.",
    };

    static DemoOptions()
    {
        FirstPackageOption.AcceptOnlyFromAmong(FirstPackageTrial.Modes);
        CdnFaultsOption.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } text)
            {
                try
                {
                    DevServer.Cdn.CdnFaults.Parse(text);
                }
                catch (FormatException e)
                {
                    r.AddError("--cdn-faults: " + e.Message);
                }
            }
        });
    }

    public string? Sandbox { get; init; }

    /// <summary>The version server of the demo's startup; null starts one in-process.</summary>
    public string? VersionServer { get; init; }

    /// <summary>An outside CDN root; null serves the packed demo content in-process.</summary>
    public string? Cdn { get; init; }

    /// <summary>Faults text for the demo's in-process CDN roots, or null.</summary>
    public string? CdnFaults { get; init; }

    /// <summary>The first-package flow to run beside the startup, or null.</summary>
    public string? FirstPackage { get; init; }

    /// <summary>The player's command line with the demo's options after its own; the action receives both bound.</summary>
    public static RootCommand CreateCommand(Func<PlayerOptions, DemoOptions, int> run)
    {
        var root = PlayerOptions.CreateCommand(_ => 0);
        // Unlike the shipped player, the demo host emulates Android when no platform is given, so that the version check runs.
        PlayerOptions.PlatformOption.Description = "Platform the game sees: android (the default here), ios, web or desktop (the real desktop).";
        root.Add(SandboxRunner.SandboxOption);
        root.Add(CdnFaultsOption);
        root.Add(FirstPackageOption);
        root.SetAction(result =>
        {
            try
            {
                return run(PlayerOptions.Bind(result), Bind(result));
            }
            catch (DemoPackException e)
            {
                // Ctrl+C during the pack also stops the code project's build, whose failure is then no news.
                if (StopSignals.Listen().Requested)
                {
                    EngineLog.Info("demo: stopped while packing");
                    return 0;
                }
                EngineLog.Error(e.Message);
                return 2;
            }
        });
        return root;
    }

    public static DemoOptions Bind(ParseResult result) => new()
    {
        Sandbox = result.GetValue(SandboxRunner.SandboxOption),
        VersionServer = result.GetValue(OverrideOptions.VersionServerOption)?.TrimEnd('/'),
        Cdn = result.GetValue(OverrideOptions.CdnOption) is { } cdn ? OverrideOptions.SplitCdn(cdn)?.Main : null,
        CdnFaults = result.GetValue(CdnFaultsOption),
        FirstPackage = result.GetValue(FirstPackageOption),
    };
}
