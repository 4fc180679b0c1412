using System.ComponentModel;
using Engine;

namespace Game.Logic;

/// <summary>Device services for platforms without their own: no clipboard, restart is a quit.</summary>
[Description("The desktop stand-in of the platform features (clipboard, package name, restart); synchronous, main thread.")]
public class BasePlatformFeature
{
    public virtual void SetClipboardText(string text) => Log.Error("SetClipboardText not implemented");

    public virtual string GetClipboardText()
    {
        Log.Error("GetClipboardText not implemented");
        return "";
    }

    public virtual string GetPackageName() => Application.Identifier;

    public virtual void RestartApp() => Application.Quit();
}
