using Engine;
using Game.Logic;
using R3;

namespace Torvi;

/// <summary>
/// The bridge's entry: the hidden "Platform" object that receives the SDK's messages. On the desktop the
/// SDK is <see cref="DesktopTorvi"/>, answering from "sdk_desktop.json" in the data folder when present.
/// </summary>
public partial class TorviSDK : TorviSDKBase
{
    public static TorviSDK instance
    {
        get
        {
            if (_Instance is { IsDestroyed: false } live)
            {
                return live;
            }
            var platform = new SceneObject("Platform");
            platform.MarkSurviveSceneLoad();
            var made = platform.AddComponent<TorviSDK>();
            _Instance = made;
            _Torvi = CreateDesktopSdk();
            return made;
        }
    }

    private static DesktopTorvi CreateDesktopSdk()
    {
        var settings = new DesktopSdkSettings();
        var file = Path.Combine(Application.PersistentDataPath, DesktopSdkSettings.FileName);
        if (File.Exists(file))
        {
            try
            {
                settings = DesktopSdkSettings.Parse(File.ReadAllText(file), file);
            }
            catch (Exception e) when (e is TorviMessageException or IOException)
            {
                EngineLog.Error(e.Message + "; the desktop SDK answers with its defaults");
            }
        }
        return new DesktopTorvi(settings, Deliver, Game.Logic.ShellClock.Random, () => Game.Logic.ShellClock.Now.ToUnixTimeSeconds());
    }

    // A real SDK answers through the engine's message to "Platform", never inside the call.
    private static void Deliver(int frames, string message) =>
        Observable.TimerFrame(frames).Subscribe(_ => _Instance?.OnMsg(message));

    public void ShowLog()
    {
        Utils.ShowLog();
        _Torvi?.ShowLog();
    }

    public void Init() => _Torvi?.Init();

    public void Login() => _Torvi?.Login();

    public void Logout() => _Torvi?.Logout();

    public void SwitchAccount() => _Torvi?.SwitchAccount();

    public void Pay(string payParams) => _Torvi?.Pay(payParams);

    public void ExtEventFunc(string json) => _Torvi?.ExtEventFunc(json);

    public void ExitSDK() => _Torvi?.ExitSDK();

    public void ExtendedFunctionInterface(int code, string json) => _Torvi?.ExtendedFunctionInterface(code, json);

    public string? ExtendedFunctionSupport(int code, string json) => _Torvi?.ExtendedFunctionSupport(code, json);

    /// <summary>A message the SDK cannot have meant (not JSON, fields missing) is logged and dropped; the player goes on.</summary>
    public void OnMsg(string? param)
    {
        if (string.IsNullOrEmpty(param))
        {
            EngineLog.Error("OnMsg sdk 回调信息为空");
            return;
        }
        // Login results carry the account's token: only their Id and Code reach the log.
        if (TorviMessage.PeekId(param) == TorviProtoCode.loginCode)
        {
            EngineLog.Info("OnMsg : " + LoginSummary(param));
        }
        else
        {
            EngineLog.Info("OnMsg : " + param);
        }
        try
        {
            _Torvi?.OnMsg(param);
        }
        catch (Exception e)
        {
            // The boundary between the SDK and the shell: nothing a message does may reach the engine.
            EngineLog.Error("OnMsg 无法处理的sdk消息: " + e.Message);
        }
    }

    private static string LoginSummary(string param)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(param)!;
        return $"{{\"Id\":{node["Id"]?.ToJsonString()},\"Code\":{node["Code"]?.ToJsonString() ?? "null"}}}";
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public TorviSDK? _Instance;
        public ITorvi? _Torvi;
    }
}
