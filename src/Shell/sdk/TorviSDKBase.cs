using Engine;

namespace Torvi;

/// <summary>The bridge's callbacks; empty until the SDK manager registers its handlers.</summary>
public class TorviSDKBase : Behaviour
{
    public static Action<bool, string>? onInitCb;
    public static Action<bool, string>? onLoginCb;
    public static Action? onLogoutCb;
    public static Action? onSwitchAccount;
    public static Action<int, string>? onPayCb;
    public static Action<int, bool, string>? onExtendedFunctionInterface;
}
