using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>The entry behaviour of the first scene: sets up the screen and runs the synchronous start.</summary>
public sealed partial class GameEnter : Behaviour
{
    public bool useLocalRes;
    public bool useLuaAB;
    public bool simulateWeb;
    public GameContext? context;

    protected override void Awake()
    {
        GameEntry.Began = true;
        Utils.SetScaleMode(false, 1.0f);
        SceneObject.MarkSurviveSceneLoad();
        Screen.SleepTimeout = Screen.NeverSleep;
        Screen.AutoRotation = ScreenOrientations.LandscapeLeft | ScreenOrientations.LandscapeRight;
        Screen.VSyncCount = 0;
        Screen.TargetFrameRate = 60;
        InitAllPlatform();
    }

    // Timer tasks run from the first frame, not only once the game is entered and the script looper exists.
    protected override void Update() => TimerManager.GetInstance().TickFrame();

    public void InitAllPlatform() => InitGameContext();

    public void InitGameContext()
    {
        EngineLog.Info("InitGameContext");
        context = GameContext.GetInstance();
        context.Activate(this);
        _ = new SceneObject("MobileInputPlugins");
    }

    protected override void OnApplicationQuit()
    {
        if (context?.LuaState is not { IsDisposed: false } lua)
        {
            return;
        }
        try
        {
            lua.DoString("__G__OnApplicationQuit()", LuaState.DefaultChunkName);
        }
        catch (LuaException e)
        {
            EngineLog.Error(e.Message);
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public bool isInitialized;
    }
}
