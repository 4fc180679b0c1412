using System.ComponentModel;
using Engine;

namespace Game.Bussiness;

/// <summary>
/// The scripts' hands for the autoplay: clicks and typing through the player's scripted input (started with
/// --autoplay), landing in the next frame as a person's would.
/// </summary>
[Description("The demo's scripted play-through; started by --autoplay.")]
public static class DemoAutoplay
{
    private static ScriptedInput? Device => EngineLoop.Current?.Platform.Input as ScriptedInput is { Script.Name: ScriptedInput.AutoplayName } device ? device : null;

    /// <summary>Whether the player runs the game's autoplay.</summary>
    public static bool IsOn => Device is not null;

    public static void Click(float x, float y) => Add(new InputEvent(Next(), InputEventKind.Click, Position: new System.Numerics.Vector2(x, y)));

    /// <summary>Types the text ("\n" is enter).</summary>
    public static void Type(string text) => Add(new InputEvent(Next(), InputEventKind.Text, Text: text));

    /// <summary>Saves the next frame as "autoplay-NAME.png" in the data folder (in a window; headless there is nothing to save).</summary>
    public static void Screenshot(string name)
    {
        var file = Path.Combine(Application.PersistentDataPath, "autoplay-" + name + ".png");
        EngineLoop.Current?.Platform.Renderer.RequestScreenshot(file);
        EngineLog.Info("autoplay: screenshot " + file);
    }

    public static void Key(string keyName) => Add(new InputEvent(Next(), InputEventKind.Key, Enum.Parse<KeyCode>(keyName)));

    private static InputTime Next() => Device?.NextFrame ?? InputTime.AtFrame(Time.FrameCount + 1);

    private static void Add(InputEvent e) => (Device ?? throw new InvalidOperationException("the player runs without --autoplay")).Add(e);
}
