using System.Globalization;
using Engine;
using Engine.Packages;
using Game.Asset;

namespace Game.Logic;

/// <summary>
/// Brings up the first package "GameInit" at its remembered version from the CDN, falling back to the copy
/// inside the application; pre-downloads a newer version and remembers it (and its CDN roots) for the next start.
/// </summary>
public sealed class FirstPackaheInitProcessor : ICompletable
{
    public const string PackageVersionKey = "InitPkgVer4";
    public const string PackageCdnKey1 = "InitPkgCdn1";
    public const string PackageCdnKey2 = "InitPkgCdn2";
    public static readonly string ResourcePackageName = "GameInitVersion.txt";

    private const int ManifestTimeout = 60;
    private const int PreDownloadParallel = 4;
    private const int PreDownloadTries = 3;

    private readonly bool editorRes;
    private readonly bool simulateBuild;
    private Action? endEvent;
    private ContentPackage? package;

    public FirstPackaheInitProcessor(bool editorRes, bool simulateBuild)
    {
        this.editorRes = editorRes;
        this.simulateBuild = simulateBuild;
    }

    /// <summary>The "GameInit" package once created; null after <see cref="UninstallPackage"/>.</summary>
    public ContentPackage? Package => package;

    public override void Deal() => InitPackage();

    public void AddEndEvent(Action action) => endEvent += action;

    public void Fire() => endEvent?.Invoke();

    /// <summary>"Simulate" for editor resources, else the remembered version when it is a number of at least 1, else the shipped one.</summary>
    public string GetPackageVersion()
    {
        if (editorRes)
        {
            return AssetPackageManager.GetVersionStr(0);
        }
        var stored = Preferences.GetString(PackageVersionKey, "");
        return long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1
            ? v.ToString(CultureInfo.InvariantCulture)
            : GetResourcesVersion();
    }

    /// <summary>The version the application ships, from its built-in resource; "" when the resource is missing.</summary>
    public static string GetResourcesVersion()
    {
        var text = Resources.LoadText(Path.GetFileNameWithoutExtension(ResourcePackageName));
        if (text is null)
        {
            EngineLog.Error("初始化包本地版本获取失败，没有找到资源 " + ResourcePackageName);
            return "";
        }
        return text.Trim();
    }

    /// <summary>The remembered CDN roots, or the server context's when either is missing.</summary>
    public (string? Cdn1, string? Cdn2) GetPackageRemoteUrl()
    {
        var cdn1 = Preferences.GetString(PackageCdnKey1, "");
        var cdn2 = Preferences.GetString(PackageCdnKey2, "");
        return cdn1.Length == 0 || cdn2.Length == 0 ? (ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2) : (cdn1, cdn2);
    }

    public void InitPackage()
    {
        var version = GetPackageVersion();
        var (cdn1, cdn2) = GetPackageRemoteUrl();
        AssetPackageManager.InitFirstPackage(editorRes, simulateBuild, cdn1, cdn2, p =>
        {
            package = p;
            UpdateManifest(p, version,
                () =>
                {
                    EngineLog.Info("初始化包更新版本成功，版本号 " + version);
                    Fire();
                },
                e =>
                {
                    EngineLog.Error("初始包更新版本失败 " + e + "，版本号 " + version + "，地址 " + cdn1 + " 使用离线模式初始化");
                    InitPackageAgain();
                });
        });
    }

    public void InitPackageAgain()
    {
        var version = GetResourcesVersion();
        AssetPackageManager.InitFirestPackageOffline(package!, ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2, p =>
        {
            package = p;
            UpdateManifest(p, version,
                () =>
                {
                    EngineLog.Info("离线模式初始化包更新版本成功，版本号 " + version);
                    Fire();
                },
                e =>
                {
                    EngineLog.Error("离线模式初始包更新版本失败 " + e + "，版本号 " + version + " 地址 " + ServerContext.RemotePkgCdn1);
                    EngineLog.Error("由于初始包无法启动，完蛋了~");
                });
        });
    }

    /// <summary>
    /// Fetches the manifest of <paramref name="version"/> and downloads its files into the cache; only then are the
    /// version and roots remembered, so the next start never asks for a version whose files are not here.
    /// </summary>
    public void UpgradePackage(long version, string cdn1, string cdn2)
    {
        var versionStr = AssetPackageManager.GetVersionStr(version);
        if (package is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "预下载新版本资源失败 {0} ，版本号 {1}", "the first package is not initialised", versionStr));
            return;
        }
        var preDownload = package.PreDownloadContentAsync(versionStr, ManifestTimeout);
        preDownload.Completed += _ =>
        {
            if (preDownload.Status != OperationStatus.Succeeded)
            {
                UpgradeFailed(preDownload.Error, versionStr);
                return;
            }
            var downloader = preDownload.CreateResourceDownloader(PreDownloadParallel, PreDownloadTries);
            AssetPackageManager.StartDownloader(downloader, null, () =>
            {
                Preferences.SetString(PackageVersionKey, versionStr);
                Preferences.SetString(PackageCdnKey1, cdn1);
                Preferences.SetString(PackageCdnKey2, cdn2);
                Preferences.Save();
                EngineLog.Info("预下载新版本资源成功，版本号 " + versionStr);
                UninstallPackage(null, true);
            }, e => UpgradeFailed(e, versionStr));
        };
    }

    public void UninstallPackage(Action? onComplete, bool gc)
    {
        if (package is not { } current)
        {
            onComplete?.Invoke();
            return;
        }
        current.DestroyAsync().Completed += _ =>
        {
            PackageSystem.RemovePackage(PackageNameType.Init);
            package = null;
            if (gc)
            {
                AssetPackageManager.UnloadEngineUnusedAssets();
                EngineLog.Info("卸载初始资源完成~~");
            }
            onComplete?.Invoke();
        };
    }

    /// <summary>Loads an asset of the first package and gives its handle back as soon as the callback has it.</summary>
    public void LoadAssetAsyncAndForgot<T>(string path, Action<T?> callback)
        where T : BundleAsset
    {
        if (package is null)
        {
            callback(null);
            return;
        }
        package.LoadAssetAsync<T>(path).Completed += h =>
        {
            try
            {
                callback(h.GetAssetObject<T>());
            }
            finally
            {
                h.Release();
            }
        };
    }

    private static void UpdateManifest(ContentPackage p, string version, Action success, Action<string> failure)
    {
        if (p.InitializeStatus != OperationStatus.Succeeded)
        {
            failure("package '" + p.Name + "' did not initialise");
            return;
        }
        var update = p.UpdatePackageManifestAsync(version, ManifestTimeout);
        update.Completed += _ =>
        {
            if (update.Status == OperationStatus.Succeeded)
            {
                success();
            }
            else
            {
                failure(update.Error);
            }
        };
    }

    private static void UpgradeFailed(string error, string versionStr) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "预下载新版本资源失败 {0} ，版本号 {1}", error, versionStr));
}
