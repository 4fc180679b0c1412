using System.ComponentModel;
using Engine;
using Game.Logic;

namespace Game.Bussiness;

/// <summary>The game's native entry: started by the shell once the Lua entry runs.</summary>
[Description("The hot-update assembly's C# entry; the shell calls it once per start.")]
public sealed class GameCSharpStart : GameStartable
{
    public const string StartedLine = "GameCSharpStart started, version ";
    public const string QuitLine = "GameCSharpStart quit";

    public static string Version =>
        typeof(GameCSharpStart).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public int Frames { get; private set; }

    /// <summary>
    /// True until the first focus callback says otherwise.
    /// </summary>
    public bool Focused { get; private set; } = true;

    public override void Start() => EngineLog.Info(StartedLine + Version);

    public override void OnApplicationFocus(bool focus) => Focused = focus;

    public override void OnResume()
    {
    }

    public override void OnPause()
    {
    }

    public override void OnApplicationQuit() => EngineLog.Info(QuitLine);

    public override void OnUpdate() => Frames++;
}
