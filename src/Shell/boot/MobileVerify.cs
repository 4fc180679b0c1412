/*
 * Keeps its switches in one State object per ShellRuntime, so a new runtime starts again from the
 * initial values in State. BuildLocal sets four switches from the version, and Build overrides
 * those whose keys appear in a dictionary of settings. Both write RemoteLog, CheckShowCharge,
 * CheckShowSDK and IsShowLog, so the later call decides these.
 */
namespace Game.Logic;

/// <summary>Feature switches for the game code, from the build and the version server's settings.</summary>
public static class MobileVerify
{
    public static bool RemoteLog { get => S.RemoteLog; set => S.RemoteLog = value; }

    public static bool CheckVerify { get => S.CheckVerify; set => S.CheckVerify = value; }

    public static bool IsFullText { get => S.IsFullText; set => S.IsFullText = value; }

    public static bool IsShowLog { get => S.IsShowLog; set => S.IsShowLog = value; }

    public static bool NeedHotswap { get => S.NeedHotswap; set => S.NeedHotswap = value; }

    public static bool CheckShowCharge { get => S.CheckShowCharge; set => S.CheckShowCharge = value; }

    public static bool CheckShowSDK { get => S.CheckShowSDK; set => S.CheckShowSDK = value; }

    public static string NoCheckHttpTime { get => S.NoCheckHttpTime; set => S.NoCheckHttpTime = value; }

    public static bool CheckHttp { get => S.CheckHttp; set => S.CheckHttp = value; }

    public static bool CheckUpdate { get => S.CheckUpdate; set => S.CheckUpdate = value; }

    private static State S => ShellRuntime.Current.Get<State>();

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

    /// <summary>
    /// These values hold until a setter, BuildLocal or Build changes them; CheckVerify and
    /// CheckShowCharge have no initializer and so start false.
    /// </summary>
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
