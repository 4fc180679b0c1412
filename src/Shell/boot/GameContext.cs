/*
 * Holds the process-wide start-up state and runs the first part of the start-up chain. Activate
 * starts the timing, attaches to the entry object and calls InitContext, which prepares the UI
 * roots and camera, reads the settings and then starts localization. From there callbacks link the
 * steps: localization leads to InitLoadingPage, the loading page's end event to LoadSetting, and
 * that to InitSDK. A settings failure in InitContext ends the chain there. Other methods offer
 * next-frame calls, memory clean-up, text downloads and alerts, and some of them depend on objects
 * that InitContext creates.
 */
using System.ComponentModel;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;
using Formats.Settings;

namespace Game.Logic;

/// <summary>
/// The one context of the process: owns the long-lived shell objects, holds what the startup gathers
/// (settings, versions, channel ids) and runs the startup chain. Main thread only. Each subsystem adds its
/// steps in its own partial file.
/// </summary>
[Description("The one game context (ctx); its requests call back on the main thread; GetTargetTxtOfLanguage returns the key itself when the table has no text for it.")]
public sealed partial class GameContext
{
    internal SceneObject? root;
    internal GameEnter? gameEnter;
    internal int startIndex;
    /// <summary>
    /// Time of the last logged step in milliseconds; 0 means the clock has not started, which is
    /// how LogExcuTime recognises its first call.
    /// </summary>
    internal long startTime;
    internal long firstStartTime;
    internal bool record_subpackage;
    internal string? checkApkPath;
    internal bool checkUpdate = true;
    internal string? domainIP;
    internal bool isDebug;
    internal bool editor;
    internal bool sUseBundleLua;
    internal long apkVersion;
    internal long resVersion;
    internal long dataVersion;
    internal long remoteResVersion;
    internal long remoteDataVersion;
    internal long remoteRawVersion;
    internal bool checkApk;
    public string? CurLanguage;
    internal string defaultLanguage = "ChineseSimplified";
    internal string urlOfLanguage = BaseSetting.DefaultUrlOfLanguage;
    internal JsonNode? versionsLanguageDic;
    internal LuaTable? languageLuaTableData;
    /// <summary>
    /// Matches the word space, an ampersand and optional digits inside angle brackets, with
    /// whitespace allowed between the parts. Both "space&amp;20" and "space &amp; " match once
    /// bracketed; the word must be in lower case.
    /// </summary>
    internal readonly Regex spaceReg = new(@"(<\s*space\s*&\s*\d*\s*>)");
    internal string logCallbackPath = "";
    internal byte[]? languageText;
    internal string channelId = "888";
    internal string subChannelId = "99";
    internal string devChannelId = "0";
    internal string xxKey = "nokey";
    internal SceneObject? canvasContainer;
    internal SceneObject? baseCanvas;
    internal Camera? mainCamera;
    internal Camera? uiCamera;
    internal LoadingPage? loadingPage;
    internal LoaderManager? loaderManager;
    internal LoadAsyncContext? loadAsyncContext;
    internal LuaState? luaState;
    internal AlertWindow? alertWidnow;
    internal string? networkType;
    /// <summary>
    /// Set by DealSetupLuaFiles on its first run; later calls see it and return before setting up
    /// the scripts again.
    /// </summary>
    internal bool isInSetupLuaFile;
    internal bool isSubLuaLoad;
    internal int screenWidth;
    internal int screenHeight;
    internal float cameraOffsetX;
    internal float cameraOffsetY;
    internal float screenScaleX;
    internal float screenScaleY;
    internal DateTimeOffset lastUpdateTime;
    /// <summary>
    /// Megabytes, with their fraction, at the last speed sample. ShowDownloadProgress subtracts it
    /// from the current amount, and each DownloadRecord start resets it to 0.
    /// </summary>
    internal double lastUpdateDownloadedSize;
    internal string speed = "0KB";

    private GameContext()
    {
    }

    /// <summary>
    /// Creates the context on the first call and returns the same one afterwards. The assignment
    /// takes no lock and relies on the main-thread rule.
    /// </summary>
    public static GameContext GetInstance() => S.instance ??= new GameContext();

    public string? CheckApkPath => checkApkPath;

    public bool CheckUpdate => checkUpdate;

    public string? DomainIP => domainIP;

    public bool IsDebug => isDebug;

    public bool Editor => editor;

    public bool UseBundleLua
    {
        get => sUseBundleLua;
        set => sUseBundleLua = value;
    }

    public long ApkVersion => apkVersion;

    public long ResVersion { get => resVersion; set => resVersion = value; }

    public long DataVersion { get => dataVersion; set => dataVersion = value; }

    public long RemoteResVersion { get => remoteResVersion; set => remoteResVersion = value; }

    public long RemoteDataVersion { get => remoteDataVersion; set => remoteDataVersion = value; }

    public long RemoteRawVersion { get => remoteRawVersion; set => remoteRawVersion = value; }

    public bool CheckApk => checkApk;

    public string ChannelId => channelId;

    public string SubChannelId => subChannelId;

    public string DevChannelId { get => devChannelId; set => devChannelId = value; }

    public string XXKey => xxKey;

    public SceneObject? CanvasContainer => canvasContainer;

    public SceneObject? BaseCanvas => baseCanvas;

    public Camera? MainCamera => mainCamera;

    public Camera? UICamera => uiCamera;

    public LoadingPage? LoadingPage { get => loadingPage; set => loadingPage = value; }

    public LoaderManager? LoaderManager => loaderManager;

    public LoadAsyncContext? LoadAsyncContext => loadAsyncContext;

    public LuaState? LuaState => luaState;

    public bool IsSubLuaLoad => isSubLuaLoad;

    public string DefaultLanguage => defaultLanguage;

    public string UrlOfLanguage => urlOfLanguage;

    public JsonNode? VersionsLanguageDic => versionsLanguageDic;

    public LuaTable? LanguageLuaTableData { get => languageLuaTableData; set => languageLuaTableData = value; }

    public Regex SpaceReg => spaceReg;

    public byte[]? LanguageText { get => languageText; set => languageText = value; }

    public int ScreenWidth { get => screenWidth; set => screenWidth = value; }

    public int ScreenHeight { get => screenHeight; set => screenHeight = value; }

    public float CameraOffsetX { get => cameraOffsetX; set => cameraOffsetX = value; }

    public float CameraOffsetY { get => cameraOffsetY; set => cameraOffsetY = value; }

    public float ScreenScaleX { get => screenScaleX; set => screenScaleX = value; }

    public float ScreenScaleY { get => screenScaleY; set => screenScaleY = value; }

    /// <summary>Created on first use; bound to its scene object by the loading-page step.</summary>
    public AlertWindow AlertWindow => alertWidnow ??= new AlertWindow();

    /// <summary>Computed once: later reads keep the first answer even if the network changed.</summary>
    public string NetworkType => networkType ??= GetNetworkType();

    /// <summary>
    /// Whatever is neither unreachable nor carrier data counts as WIFI. AfterVersionUpdate compares
    /// with that exact text, so NONE goes through the same size question as 4G.
    /// </summary>
    public static string GetNetworkType() => Application.InternetReachability switch
    {
        NetworkReachability.NotReachable => "NONE",
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G",
        _ => "WIFI",
    };

    /// <summary>Step timing: the first call starts the clock, every later one logs its step.</summary>
    public void LogExcuTime(string msg)
    {
        var now = Utils.GetTimeInMillisecond();
        if (startTime == 0)
        {
            startTime = now;
            firstStartTime = now;
            return;
        }
        startIndex++;
        // With calls at 1000, 1300 and 1450 ms, the first logs nothing, the second logs step 1
        // with 300ms [300]ms and the third step 2 with 150ms [450]ms: time since the previous
        // step, then since the start.
        WebGLUtils.LogColor(string.Format(System.Globalization.CultureInfo.InvariantCulture, "~~{0}.{1} 耗时：{2}ms [{3}]ms", startIndex, msg, now - startTime, now - firstStartTime));
        startTime = now;
    }

    /// <summary>The synchronous start, inside the entry behaviour's creation.</summary>
    public void Activate(GameEnter enter)
    {
        LogExcuTime("");
        // Each start-up step waits for a frame or more; paced at the game's rate, the steps would spend most
        // of the start waiting for the next frame. The game's rate applies once the game has started, or as
        // soon as an alert waits for the player.
        Screen.Unpaced = true;
        gameEnter = enter;
        root = enter.SceneObject;
        root.Name = "MainCamera";
        // Taken before the settings are read; a langDefault from the version server changes
        // defaultLanguage and leaves this field alone.
        CurLanguage = defaultLanguage;
        // The engine's HTTP client sets no per-host connection limit, so there is none to raise.
        PathContext.Initialize();
        ServerContext.Initialize();
        loadAsyncContext = root.AddComponent<LoadAsyncContext>();
        InitContext();
    }

    /// <summary>
    /// The order matters: the UI roots come first because ShowMisconfigured looks for its page
    /// under baseCanvas, and root must already be set because components are added to it.
    /// </summary>
    public void InitContext()
    {
        WebGLUtils.Log("InitContext");
        InitUIContainer();
        loaderManager = root!.AddComponent<LoaderManager>();
        // A development run is the developer mode: scripts from the content folder's loose files.
        editor = DevelopmentMode.IsOn;
        if (!checkUpdate)
        {
            editor = false;
        }
        CameraInit();
        try
        {
            xxKey = ShellSettings.Build.ScriptKey;
            ReadBaseSetting();
        }
        catch (Exception e) when (e is BaseSettingException or BuildSettingsException)
        {
            // A build without a usable base_setting.json must not go on: say so where the player looks.
            EngineLog.Error(e.Message);
            // The loading page is created only after the settings are read, so the message goes
            // straight into the scene. The return below keeps localization, the loading page and
            // InitSDK from starting.
            ShowMisconfigured(e.Message);
            return;
        }
        // Must exist before InitLocalization, whose callback InitLoadingPage uses it without a
        // null check.
        loadingPage = new LoadingPage();
        InitLocalization();
    }

    /// <summary>
    /// Missing objects are tolerated: a failed lookup gives null and the null-conditional calls
    /// skip it. Objects that are found are marked to survive scene loads, so the references held
    /// here outlast a scene change.
    /// </summary>
    public void InitUIContainer()
    {
        // The scene loader wakes its root objects one by one, so the later roots are still inactive here.
        canvasContainer = SceneObject.FindIncludingInactive("CanvasContainer");
        canvasContainer?.MarkSurviveSceneLoad();
        baseCanvas = canvasContainer?.Transform.Find("BaseCanvas")?.SceneObject;
        var eventSystem = SceneObject.FindIncludingInactive("EventSystem");
        var uiCameraObject = SceneObject.FindIncludingInactive("UICamera");
        uiCamera = uiCameraObject?.GetComponent<Camera>();
        uiCameraObject?.MarkSurviveSceneLoad();
        eventSystem?.MarkSurviveSceneLoad();
    }

    public void CameraInit()
    {
        mainCamera = root!.GetComponent<Camera>() ?? root.AddComponent<Camera>();
        mainCamera.Orthographic = true;
        mainCamera.OrthographicSize = 2;
        mainCamera.BackgroundColor = new System.Numerics.Vector4(0, 0, 0, 1);
        mainCamera.ClearFlags = CameraClearFlags.SolidColor;
        mainCamera.Depth = 1;
        mainCamera.NearClipPlane = -20;
        mainCamera.FarClipPlane = 1000;
        root.Tag = "MainCamera";
        root.Name = "MainCamera";
        CalcScreen();
    }

    public void CalcScreen() => CalcScreen(Screen.Width, Screen.Height);

    /// <summary>
    /// The longer side is stored as the width whatever the orientation. 1920 by 1080 and 1080 by
    /// 1920 both give width 1920, height 1080, cameraOffsetX about 3.56, cameraOffsetY 2 and both
    /// scales about 0.667. Both sizes must be above 0, as a float division by 0 yields infinity or
    /// NaN instead of an exception.
    /// </summary>
    internal void CalcScreen(int w, int h)
    {
        int shortSide;
        if (w > h)
        {
            screenWidth = w;
            shortSide = h;
        }
        else
        {
            screenWidth = h;
            shortSide = w;
        }
        screenHeight = shortSide;
        // The short side cancels out, leaving 2 for any positive size. The horizontal offset is 2
        // times the long side over the short one, so it is at least 2.
        cameraOffsetY = shortSide * 0.5f * (4f / shortSide);
        cameraOffsetX = 4f / shortSide * (screenWidth * 0.5f);
        screenScaleX = 1280f / screenWidth;
        screenScaleY = 720f / shortSide;
    }

    public void InitLocalization() => Localization.Initialize(CSVersion.Locale, InitLoadingPage);

    public void InitLoadingPage()
    {
        AlertWindow.Deal(this);
        // Attached before Deal, so the event is not missed if the page completes at once.
        loadingPage!.AddEndEvent(LoadSetting);
        loadingPage.Deal();
    }

    public void LoadSetting() => InitSDK();

    public string GetTargetTxtOfLanguage(string txtId)
    {
        // Until the language table is set, the key itself is returned, so callers get a
        // displayable text during start-up as well.
        if (languageLuaTableData is null)
        {
            return txtId;
        }
        return LuaFields.GetText(languageLuaTableData, txtId) ?? txtId;
    }

    public void InvokeNextFrame(Action action)
    {
        // InitContext creates the manager. Before that, or after it is destroyed, the action is
        // dropped with an error in the log; it is not queued for later.
        if (loaderManager is null || loaderManager.IsDestroyed)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.InvokeNextFrame(action);
    }

    public void InvokeNextNFrame(Action action, int count)
    {
        if (loaderManager is null || loaderManager.IsDestroyed)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.InvokeNextNFrame(action, count);
    }

    /// <summary>
    /// Blocks for a full collection, but finalizers may still be running afterwards;
    /// GCWaitForPendingFinalizers waits for those.
    /// </summary>
    public void GCCollect() => GC.Collect();

    public void GCWaitForPendingFinalizers() => GC.WaitForPendingFinalizers();

    public void ToLuaCollect()
    {
        // Runs a full Lua collection cycle; with no state yet, or a disposed one, the call does
        // nothing.
        if (luaState is { IsDisposed: false })
        {
            luaState.Raw.GarbageCollector(KeraLua.LuaGC.Collect, 0);
        }
    }

    /// <summary>
    /// Free pages are returned last, after the asset unload and both collections have had the
    /// chance to release memory.
    /// </summary>
    public void DoUnloadUnusedAssets()
    {
        Game.Asset.AssetPackageManager.UnloadEngineUnusedAssets();
        GC.Collect();
        ToLuaCollect();
        NativeHeap.ReturnFreePages();
    }

    public void DumpLuaObjectPool()
    {
        if (luaState is { IsDisposed: false })
        {
            Log.Info(luaState.Objects.Dump());
        }
    }

    internal bool isIpv6;

    /// <summary>Whether the game server's address, as the last connection resolved it, is an IPv6 one.</summary>
    public bool IsIpv6() => isIpv6 || PlatformFeature.IsIpv6();

    /// <summary>The local path of a raw file by its name; with a callback the path goes to it once the file is there, and the result is "".</summary>
    public string GetResUrl(string physicalPath, Action<string>? callback) => Game.Asset.AssetPackageManager.GetRawAssetPath(physicalPath, callback);

    public void ShowQuitAlert(string alertText)
    {
        loadingPage?.Show(alertText);
        AlertWindow.OnSumbitClickEvent = Utils.RestartApplication;
        AlertWindow.SetTipsTxt(alertText);
        AlertWindow.Explain("quit alert", "the version check refused this client");
        AlertWindow.Show();
    }

    /// <summary>True when the server gave no no-check time, or that time has come.</summary>
    public bool CheckHttpTime()
    {
        var text = MobileVerify.NoCheckHttpTime;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        // The comparison is in local time, and the exact moment already counts as reached.
        // Invariant parsing reads the month before the day; text that is not a date throws
        // FormatException to the caller.
        return ShellClock.Now.LocalDateTime >= DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void StopRecord()
    {
    }

    public void DestroyInitPackage()
    {
    }

    /// <summary>
    /// The callback gets the text, or null when the request or the reading fails.
    /// GetRemoteTxtWithAlertTxt is the variant that also passes on the reason for a failure.
    /// </summary>
    public void GetRemoteTxt(string url, Action<string?> callback, int tryCount, string alertTxt)
    {
        var info = new GameRequestInfo
        {
            path = url,
            useRandom = false,
            alertTxt = alertTxt,
            tryCount = tryCount,
            succeCallback = (request, _) =>
            {
                try
                {
                    callback(request.www!.Text);
                }
                catch (Exception e)
                {
                    Log.Error("====GetRemoteTxtSucc====catch (Exception e)====" + e.Message);
                    callback(null);
                }
                finally
                {
                    request.www?.Dispose();
                }
            },
            failCallback = message =>
            {
                EngineLog.Info("Error: " + message);
                callback(null);
            },
        };
        new GameHttpRequest(info).Download();
    }

    /// <summary>
    /// Failures arrive through the same callback as text starting with "error:", so the caller has
    /// to test for that prefix. A null body arrives as an empty string.
    /// </summary>
    public void GetRemoteTxtWithAlertTxt(string url, Action<string> callback, int tryCount, string alertTxt)
    {
        var info = new GameRequestInfo
        {
            path = url,
            useRandom = false,
            alertTxt = alertTxt,
            tryCount = tryCount,
            succeCallback = (request, _) =>
            {
                string text;
                try
                {
                    text = request.www!.Text ?? "";
                    // The text is already held in a local, so the request can be released before
                    // the callback runs.
                    request.www.Dispose();
                }
                catch (Exception e)
                {
                    callback("error:" + e.Message);
                    return;
                }
                // Outside the try, so an exception from the callback itself is not turned into a
                // second call with an error text.
                callback(text);
            },
            failCallback = message => callback("error:" + message),
        };
        new GameHttpRequest(info).Download();
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public string CacheLoginAsset = "ui/login/login_window.prefab";
        internal GameContext? instance;
    }
}
