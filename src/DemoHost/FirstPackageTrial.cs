using Engine;
using Engine.Packages;
using Game.Asset;
using Game.Logic;

namespace DemoHost;

/// <summary>
/// Runs the first-package flows beside the startup, for trying them out: "init" brings the first package up
/// (online, or offline from the shipped copy), "upgrade" then pre-downloads the CDN's current version and
/// remembers it for the next start, "uninstall" then removes the package again.
/// </summary>
public static class FirstPackageTrial
{
    public static readonly string[] Modes = ["init", "upgrade", "uninstall"];

    /// <summary>Starts on the next frame, once the first scene has set the CDN roots.</summary>
    public static void Start(string mode) => EngineLoop.Current!.Post(() => Run(mode));

    private static void Run(string mode)
    {
        var step = new FirstPackaheInitProcessor(false, true);
        GameContext.GetInstance().FirstPackaheInitProcessor = step;
        step.AddEndEvent(() =>
        {
            EngineLog.Info($"first package: ready at version {step.Package?.GetPackageVersion()} ({step.Package?.PlayMode})");
            if (mode == "upgrade")
            {
                Upgrade(step);
            }
            else if (mode == "uninstall")
            {
                step.UninstallPackage(() => EngineLog.Info("first package: uninstalled"), true);
            }
        });
        step.Deal();
    }

    private static void Upgrade(FirstPackaheInitProcessor step)
    {
        var request = step.Package!.RequestPackageVersionAsync(true, 10);
        request.Completed += _ =>
        {
            if (request.Status != OperationStatus.Succeeded)
            {
                EngineLog.Error("first package: the CDN's version is unknown: " + request.Error);
                return;
            }
            var (cdn1, cdn2) = step.GetPackageRemoteUrl();
            step.UpgradePackage(AssetPackageManager.ParseVersionNumber(request), cdn1 ?? "", cdn2 ?? "");
        };
    }
}
