using Engine;
using Game.Logic;

namespace Torvi;

/// <summary>The bridge's callbacks; empty until the SDK manager registers its handlers.</summary>
public partial class TorviSDKBase : Behaviour
{
    [RuntimeState(typeof(ShellRuntime))]
    private sealed class State
    {
        public Action<bool, string>? onInitCb;
        public Action<bool, string>? onLoginCb;
        public Action? onLogoutCb;
        public Action? onSwitchAccount;
        public Action<int, string>? onPayCb;
        public Action<int, bool, string>? onExtendedFunctionInterface;
    }
}
