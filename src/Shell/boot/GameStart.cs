using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// Added to the main camera's object at the end of the startup: starts the Lua entry class, attaches the
/// Lua looper, and starts the hot-update entry when its assembly and type are there.
/// </summary>
public sealed class GameStart : Behaviour
{
    public const string gameLuaStart = "GameLuaStart";
    public const string start = "Start";
    public const string fixedUpdate = "FixedUpdate";
    public const string update = "Update";
    public const string gameCSharpStart = "Game.Bussiness.GameCSharpStart";
    public const string BussinessAssembly = "Bussiness";

    public LuaTableProxy? gameStart;
    public GameContext ctx = GameContext.GetInstance();
    public GameStartable? gameStartable;

    protected override void Start()
    {
        GameEntry.Entered = true;
        try
        {
            SceneObject.MarkSurviveSceneLoad();
            var errors = SceneObject.AddComponent<ScriptErrorOverlay>();
            errors.ShowOnScreen = ctx.isDebug || DevelopmentMode.IsOn;
            try
            {
                gameStart = new LuaTableProxy(gameLuaStart);
                gameStart.CallMethod(start);
            }
            catch (LuaException e)
            {
                // The looper and the hot-update entry still start: the game's code may report the fault itself.
                errors.Report(gameLuaStart + "." + start, e);
            }
            if (ctx.LuaState is { } state)
            {
                var looper = SceneObject.AddComponent<LuaLooper>();
                looper.luaState = state;
                looper.errors = errors;
            }
            StartHotUpdateEntry();
        }
        finally
        {
            // The game's rate applies from here: this frame, which draws the game's first screen, is drawn at once.
            Screen.Unpaced = false;
        }
    }

    private void StartHotUpdateEntry()
    {
        var assembly = HotUpdateRuntime.FindAssembly(BussinessAssembly);
        if (assembly is null)
        {
            EngineLog.Error("Bussiness程序集");
            return;
        }
        var type = assembly.GetType(gameCSharpStart);
        if (type is null)
        {
            EngineLog.Error("找不到C#主入口 " + gameCSharpStart);
            return;
        }
        try
        {
            gameStartable = (GameStartable?)Activator.CreateInstance(type);
            gameStartable?.Start();
        }
        catch (Exception e) when (e is InvalidCastException or MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
            EngineLog.Error($"{gameCSharpStart} could not be started: {(e.InnerException ?? e).Message}");
            gameStartable = null;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        gameStart?.CallMethod("OnApplicationFocus", hasFocus);
        gameStartable?.OnApplicationFocus(hasFocus);
    }

    public void OnResume()
    {
        gameStart?.CallMethod("OnResume");
        gameStartable?.OnResume();
    }

    public void OnPause()
    {
        gameStart?.CallMethod("OnPause");
        gameStartable?.OnPause();
    }

    protected override void Update() => gameStartable?.OnUpdate();

    protected override void OnApplicationQuit() => gameStartable?.OnApplicationQuit();
}
