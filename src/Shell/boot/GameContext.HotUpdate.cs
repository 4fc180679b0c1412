using Engine;
using Engine.Lua;
using Game.Asset;
using R3;

namespace Game.Logic;

// The end of the startup: the parallel load stage, the Lua bring-up and preload, and the hand-over to the game.
public sealed partial class GameContext
{
    internal LoadDllProcessor? loadDllProcessor;
    internal ProtoBufBundleLoader? protoBufAssetLoader;
    internal LanguageProcessor? languageProcessor;
    private IDisposable? parallelStage;

    public LoadDllProcessor? LoadDllProcessor => loadDllProcessor;

    public ProtoBufBundleLoader? ProtoBufAssetLoader => protoBufAssetLoader;

    public LanguageProcessor? LanguageProcessor => languageProcessor;

    /// <summary>Code, scripts, schemas and language load side by side; the chain goes on once all four completed.</summary>
    private void StartParallelStage()
    {
        EngineLog.Info("LoadDll");
        loadDllProcessor = new LoadDllProcessor(this);
        luaAssetLoader = new LuaBundleLoader(this, record_subpackage);
        protoBufAssetLoader = new ProtoBufBundleLoader(this);
        languageProcessor = new LanguageProcessor(this);
        ICompletable[] steps = [loadDllProcessor, luaAssetLoader, protoBufAssetLoader, languageProcessor];
        // Once the code is loaded the binding's registrations compile on workers, beside the steps still loading.
        loadDllProcessor.Subscribe(static _ => LuaBinder.CompileAhead());
        foreach (var step in steps)
        {
            step.Deal();
        }
        parallelStage?.Dispose();
        parallelStage = CompletableWait.WhenAll(steps, RunLuaStage, e =>
        {
            EngineLog.Error("An error occurred: " + e.Message);
            FailStartup(e);
        });
    }

    private void RunLuaStage()
    {
        try
        {
            LogExcuTime("加载Data");
            InitLuaState();
            LogExcuTime("解析Data");
            if (!editor || ProtoBufBundleLoader.LoadsInEditor)
            {
                protoBufAssetLoader!.LoadAllProto();
            }
            LoadSubModule();
            EngineLog.Info("启动语言包加载");
            LuaHostManager.GetInstance().LoadLanguageData();
            DealSetupLuaFiles();
        }
        catch (Exception e)
        {
            // This runs from an asset callback: whatever the scripts or the loaders throw stops here, visibly.
            FailStartup(e);
        }
    }

    public void InitLuaState()
    {
        Log.Info(">>>start InitLuaState");
        var host = LuaHostManager.GetInstance();
        luaState = host.LuaState;
        host.Initialize(null, null);
        // The native classes are bound before the context is first handed to Lua: a userdata keeps the
        // class it was pushed with, and the language chunk writes "ctx.languageLuaTableData" right after.
        luaState.OpenBaseLibs();
        luaState.SetGlobal("ctx", this);
        // The coroutine globals exist before any script runs; the looper drives them from the game's first frame.
        LuaCoroutines.Install(luaState).Dispose();
        Log.Info(">>>init finish");
    }

    public void LoadSubModule() => luaAssetLoader?.LoadSubLuaAssetBundle(() => isSubLuaLoad = true);

    public void DealSetupLuaFiles()
    {
        EngineLog.Info("DealSetupLuaFiles");
        LogExcuTime("加载lua文件");
        if (isInSetupLuaFile)
        {
            return;
        }
        isInSetupLuaFile = true;
        var host = LuaHostManager.GetInstance();
        luaState = host.LuaState;
        luaState.SetGlobal("ctx", this);
        luaState.OpenBaseLibs();
        host.SetupFiles();
        LogExcuTime("lua setup");
        var preload = new LuaPreloadProcessor(this);
        preload.AddEndEvent(() => LogExcuTime("lua预加载模块"));
        preload.AddEndEvent(InitSomething);
        preload.Failed += FailStartup;
        try
        {
            preload.Deal();
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            FailStartup(e);
        }
    }

    public void InitSomething()
    {
        loadingPage?.Show(T.TI18N("IDS_CSHARP_ENTER_GAME"));
        AssetManager.GetInstance();
        GotoGame();
    }

    public void GotoGame() => mainCamera?.SceneObject.AddComponent<GameStart>();

    /// <summary>A start that cannot go on says so and offers the restart, rather than stopping silently.</summary>
    private void FailStartup(Exception e)
    {
        EngineLog.Error("startup stopped: " + e.Message);
        AlertWindow.Explain(LoadDllProcessor.FailureKey, e.Message);
        ShowErrorAlert(T.TI18N(LoadDllProcessor.FailureKey), null);
    }
}
