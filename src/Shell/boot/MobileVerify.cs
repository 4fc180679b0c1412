using System.ComponentModel;
using Engine;
namespace Game.Logic;

/// <summary>Feature switches for the game code, from the build and the version server's settings.</summary>
[Description("The review switches: set from the base settings and the version server's reply before the game starts (CheckShowCharge, CheckShowSDK, ...); read them, do not set them.")]
public static partial class MobileVerify
{
    /// <summary>A development build (version "9.9.9") logs remotely and hides charging and the SDK.</summary>
    public static void BuildLocal()
    {
        var dev = CSVersion.Version == "9.9.9";
        RemoteLog = dev;
        CheckShowCharge = !dev;
        CheckShowSDK = !dev;
        IsShowLog = dev;
    }

    /// <summary>Throws <see cref="FormatException"/> on a value that is not "true" or "false" in any case.</summary>
    public static void Build(Dictionary<string, string> dict)
    {
        // An absent key leaves its switch unchanged. Switches are assigned one at a time, so with
        // check_verify "true" and remote_log "1", CheckVerify is already set when the second value
        // throws.
        if (dict.TryGetValue("check_verify", out var verify))
        {
            CheckVerify = bool.Parse(verify);
            if (CheckVerify)
            {
                // Works one way only: "true" turns CheckHttp off, while "false" leaves it as it
                // was and does not turn it back on.
                CheckHttp = false;
            }
        }
        if (dict.TryGetValue("remote_log", out var remoteLog))
        {
            RemoteLog = bool.Parse(remoteLog);
        }
        if (dict.TryGetValue("check_show_charge", out var charge))
        {
            CheckShowCharge = bool.Parse(charge);
        }
        if (dict.TryGetValue("check_show_sdk", out var sdk))
        {
            CheckShowSDK = bool.Parse(sdk);
        }
        if (dict.TryGetValue("is_full_text", out var fullText))
        {
            IsFullText = bool.Parse(fullText);
        }
        if (dict.TryGetValue("is_show_log", out var showLog))
        {
            IsShowLog = bool.Parse(showLog);
        }
    }

    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public bool RemoteLog = true;
        public bool CheckVerify;
        public bool IsFullText = true;
        public bool IsShowLog = true;
        public bool NeedHotswap = true;
        public bool CheckShowCharge;
        public bool CheckShowSDK = true;
        public string NoCheckHttpTime = "";
        public bool CheckHttp = true;
        public bool CheckUpdate = true;
    }
}
