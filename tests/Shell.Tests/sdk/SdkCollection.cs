using Torvi;

namespace Shell.Tests.sdk;

/// <summary>The bridge's callbacks are static: tests that set them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "sdk static callbacks";

    public static void ClearCallbacks()
    {
        TorviSDKBase.onInitCb = null;
        TorviSDKBase.onLoginCb = null;
        TorviSDKBase.onLogoutCb = null;
        TorviSDKBase.onSwitchAccount = null;
        TorviSDKBase.onPayCb = null;
        TorviSDKBase.onExtendedFunctionInterface = null;
    }
}
