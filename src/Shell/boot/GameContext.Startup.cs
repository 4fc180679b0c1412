/*
 * Links the SDK start, the version check and the asset packages through end events. Handlers are
 * attached before Deal, since Fire invokes just those present at that moment. On an offline iPhone
 * OnCompleted shows an alert instead, and either button runs it again 50 ms later.
 */
using Engine;
using R3;

namespace Game.Logic;

public sealed partial class GameContext
{
    /// <summary>SDK first, then the version check, then <see cref="OnCompleted"/>.</summary>
    public void InitSDK()
    {
        var sdk = new InitSdkProcessor();
        var check = new CheckRemotApkProcessor();
        // End events run in the order added, so the SDK time is logged before the version check
        // starts.
        sdk.AddEndEvent(() => LogExcuTime("初始化SDK"));
        sdk.AddEndEvent(check.Deal);
        check.AddEndEvent(OnCompleted);
        sdk.Deal();
    }

    public void OnCompleted()
    {
        EngineLog.Info("GameContext OnCompleted");
        LogExcuTime("加载php配置");
        if (Application.Platform == RuntimePlatform.IPhonePlayer && Application.InternetReachability == NetworkReachability.NotReachable)
        {
            AlertWindow.SetTipsTxt(T.TI18N("IDS_CSHARP_NO_CONNECTION"));
            AlertWindow.SetYellowTxt("");
            AlertWindow.OnSumbitClickEvent = RecheckNetworkSoon;
            AlertWindow.OnCancelClickEvent = RecheckNetworkSoon;
            AlertWindow.Explain("IDS_CSHARP_NO_CONNECTION", "no internet connection");
            AlertWindow.Show();
            return;
        }
        AlertWindow.Hide();
        loadingPage?.Show(T.TI18N("IDS_CSHARP_INITIALIZE_ENV"));
        InitAssetPackages();
    }

    private void RecheckNetworkSoon() =>
        Observable.Timer(TimeSpan.FromMilliseconds(50)).Subscribe(_ => OnCompleted());
}
