using Engine;
using Engine.Packages;
using Game.Asset;

namespace Game.Logic;

// The resource update: from the version check to the code loading, through the package manager.
public sealed partial class GameContext
{
    private const long MobileQuestionMegabytes = 11;

    internal FirstPackaheInitProcessor? firstPackaheInitProcessor;

    // The targets came with the version check rather than from the CDN: the manifest update then follows
    // them down as well as up.
    private bool versionsFromServer;

    /// <summary>The first-package step, when the game's code made one; the startup chain never does.</summary>
    public FirstPackaheInitProcessor? FirstPackaheInitProcessor
    {
        get => firstPackaheInitProcessor;
        set => firstPackaheInitProcessor = value;
    }

    public void InitAssetPackages()
    {
        AssetPackageManager.Initialize(AssetManager.UseLocalRes, true, ServerContext.RemotePkgCdn1, ServerContext.RemotePkgCdn2,
            UpdateAssetPackagesVersion,
            e =>
            {
                EngineLog.Error("AssetPackageManager Initialize Failed : " + e);
                AlertWindow.Explain("IDS_CSHARP_INIT_FAILURE", e);
                ShowErrorAlert(T.TI18N("IDS_CSHARP_INIT_FAILURE"), null);
            },
            p => loadingPage?.Progress(p * 100));
    }

    public void UpdateAssetPackagesVersion()
    {
        LogExcuTime("完成初始化资源包");
        loadingPage?.Progress(0);
        loadingPage?.Show(T.TI18N("IDS_CSHARP_CHECK_VERSION"));
        var platform = Application.Platform;
        // A bare acknowledgement from the version server leaves the versions of packages that are not
        // initialised yet, all 0, which no CDN serves: then the CDN is asked, as on the desktop.
        var versionsKnown = remoteResVersion != 0 || remoteDataVersion != 0 || remoteRawVersion != 0;
        if (checkApk && (Application.IsMobilePlatform || platform == RuntimePlatform.WebGLPlayer) && versionsKnown)
        {
            versionsFromServer = true;
            UpdateAssetPackages();
            return;
        }
        AssetPackageManager.GetPackageVersion(
            (art, data, raw) =>
            {
                versionsFromServer = false;
                remoteResVersion = art;
                remoteDataVersion = data;
                remoteRawVersion = raw;
                UpdateAssetPackages();
            },
            e =>
            {
                EngineLog.Info("更新资源版本失败 " + e);
                AlertWindow.Explain("IDS_CSHARP_RESOURCES_FAILURE", e);
                ShowErrorAlert(T.TI18N("IDS_CSHARP_RESOURCES_FAILURE"), UpdateAssetPackagesVersion);
            });
    }

    public void UpdateAssetPackages()
    {
        LogExcuTime("获取资源包版本完成");
        loadingPage?.Show(T.TI18N("IDS_CSHARP_CHECK_GAME_VERSION"));
        AssetPackageManager.UpdateVersion(remoteResVersion, remoteDataVersion, remoteRawVersion, versionsFromServer, AfterVersionUpdate,
            e =>
            {
                AlertWindow.Explain("IDS_CSHARP_RESOURCES_FAILURE", e);
                ShowErrorAlert(T.TI18N("IDS_CSHARP_RESOURCES_FAILURE"), UpdateAssetPackages);
            });
    }

    private void AfterVersionUpdate()
    {
        if (Application.Platform == RuntimePlatform.WebGLPlayer || gameEnter is { simulateWeb: true })
        {
            LogExcuTime("完成资源包版本更新");
            dataVersion = remoteDataVersion;
            resVersion = remoteResVersion;
            LoadDll();
            AssetPackageManager.CleanUnusedAssets(null, () => EngineLog.Info("清理无用资源完成"));
            return;
        }
        var (art, data) = AssetPackageManager.CreateDownload();
        if (NetworkType == "WIFI")
        {
            GotoDownLoad(art, data);
            return;
        }
        var megabytes = DownloadFigures.RoundedMegabytes(data.TotalDownloadBytes + art.TotalDownloadBytes);
        if (megabytes < MobileQuestionMegabytes)
        {
            GotoDownLoad(art, data);
            return;
        }
        var alert = AlertWindow;
        alert.OnCancelClickEvent = WebGLUtils.ExitApplication;
        alert.OnSumbitClickEvent = () =>
        {
            AlertWindow.Hide();
            GotoDownLoad(art, data);
        };
        alert.SetTipsTxt(string.Format(System.Globalization.CultureInfo.CurrentCulture, T.TI18N("IDS_CSHARP_CHECK_PATCH_PROGRESS"), (float)megabytes));
        alert.Explain("IDS_CSHARP_CHECK_PATCH_PROGRESS", $"{megabytes} MB to download on mobile data");
        alert.Show();
    }

    public void GotoDownLoad(PackageDownloader art, PackageDownloader data)
    {
        StartDownload(art, PackageNameType.Art, () =>
        {
            resVersion = remoteResVersion;
            StartDownload(data, PackageNameType.Data, () =>
            {
                dataVersion = remoteDataVersion;
                ClearUnusedAssets();
            });
        });
    }

    public void StartDownload(PackageDownloader downloader, string packageName, Action onComplete) =>
        new DownloadRecord(this, downloader, packageName, onComplete).Start();

    public void ShowDownloadProgress(long totalDownloadBytes, long currentDownloadBytes)
    {
        var currentMB = currentDownloadBytes / DownloadFigures.BytesPerMegabyte;
        var totalMB = totalDownloadBytes / DownloadFigures.BytesPerMegabyte;
        var now = ShellClock.Now;
        var ms = (now - lastUpdateTime).TotalMilliseconds;
        if (ms >= 1000)
        {
            // The rate counts the bytes themselves: in whole megabytes a link below 1 MB/s would read
            // "0KB" in most samples and jump in the others.
            var megabytes = (double)currentDownloadBytes / DownloadFigures.BytesPerMegabyte;
            speed = DownloadFigures.SpeedText(megabytes - lastUpdateDownloadedSize, ms);
            lastUpdateDownloadedSize = megabytes;
            lastUpdateTime = now;
        }
        var text = string.Format(System.Globalization.CultureInfo.CurrentCulture, T.TI18N("IDS_CSHARP_DOWNLOAD_PATCH_PROGRESS"), currentMB, totalMB, speed);
        loadingPage?.Progress(text, DownloadFigures.Percent(totalDownloadBytes, currentDownloadBytes));
    }

    public void ShowErrorAlert(string message, Action? retry)
    {
        var alert = AlertWindow;
        if (retry is null)
        {
            alert.OnSumbitClickEvent = Utils.RestartApplication;
            alert.SetSureBtnTitle(T.TI18N("IDS_COMMON_CONFIRM"));
        }
        else
        {
            alert.OnSumbitClickEvent = retry;
            alert.SetSureBtnTitle(T.TI18N("IDS_COMMON_RETRY"));
        }
        alert.OnCancelClickEvent = Utils.RestartApplication;
        alert.SetTipsTxt(message);
        alert.Show();
    }

    public void ClearUnusedAssets()
    {
        loadingPage?.Show(T.TI18N("IDS_CSHARP_PKG_CLEAR"));
        AssetPackageManager.CleanUnusedAssets(p => loadingPage?.Progress(T.TI18N("IDS_CSHARP_CLEAN_RESOURCES"), p * 100), LoadDll);
    }

    /// <summary>The code loading stage of the startup: code, scripts, schemas and language side by side.</summary>
    public void LoadDll() => StartParallelStage();

    /// <summary>Version of a content package's active manifest; 0 before the packages are initialised.</summary>
    internal long GetInstalledPackageVersion(string packageName) => AssetPackageManager.GetPackageVersion(packageName);

    internal void LoadDataTextAsync(string address, Action<byte[]?> callback, bool release) =>
        AssetPackageManager.LoadDataTextAsync(address, callback, release);

    /// <summary>Clears every cached package file; before the packages exist there is nothing to clear.</summary>
    internal void ClearCachedPackages(Action onFinished)
    {
        if (AssetPackageManager.IsInitialized)
        {
            AssetPackageManager.CleanAllAssets(onFinished);
        }
        else
        {
            onFinished();
        }
    }

    /// <summary>One package's download; a failure offers a retry that starts over with a fresh downloader for everything missing.</summary>
    private sealed class DownloadRecord(GameContext ctx, PackageDownloader downloader, string packageName, Action onComplete)
    {
        private const int RetryParallel = 10;
        private const int RetryTries = 3;
        private Action? retry;

        public void Start()
        {
            ctx.lastUpdateTime = ShellClock.Now;
            ctx.lastUpdateDownloadedSize = 0;
            AssetPackageManager.StartDownloader(downloader,
                p => ctx.ShowDownloadProgress(p.TotalDownloadBytes, p.CurrentDownloadBytes),
                onComplete,
                e =>
                {
                    EngineLog.Error("下载出错：" + e);
                    retry ??= Retry;
                    ctx.AlertWindow.Explain("IDS_CSHARP_DOWNLOAD_RESOURCES_FAILURE", e);
                    ctx.ShowErrorAlert(T.TI18N("IDS_CSHARP_DOWNLOAD_RESOURCES_FAILURE"), retry);
                });
        }

        private void Retry()
        {
            downloader.CancelDownload();
            downloader = AssetPackageManager.CreateDownloader(packageName, null, RetryParallel, RetryTries);
            Start();
        }
    }
}
