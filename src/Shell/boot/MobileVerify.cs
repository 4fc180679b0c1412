namespace Game.Logic;

/// <summary>Feature switches for the game code, from the build and the version server's settings.</summary>
public static class MobileVerify
{
    public static bool RemoteLog = true;
    public static bool CheckVerify;
    public static bool IsFullText = true;
    public static bool IsShowLog = true;
    public static bool NeedHotswap = true;
    public static bool CheckShowCharge;
    public static bool CheckShowSDK = true;
    public static string NoCheckHttpTime = "";
    public static bool CheckHttp = true;
    public static bool CheckUpdate = true;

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
        if (dict.TryGetValue("check_verify", out var verify))
        {
            CheckVerify = bool.Parse(verify);
            if (CheckVerify)
            {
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

    internal static void ResetForTests()
    {
        RemoteLog = true;
        CheckVerify = false;
        IsFullText = true;
        IsShowLog = true;
        NeedHotswap = true;
        CheckShowCharge = false;
        CheckShowSDK = true;
        NoCheckHttpTime = "";
        CheckHttp = true;
        CheckUpdate = true;
    }
}
