/*
 * Keeps the handlers that connect SDK messages to the shell: TorviMessage.Dispatch invokes them
 * after parsing, and a null handler means the message has no effect. The static properties store
 * nothing themselves but go through a State object obtained from the current ShellRuntime.
 */
using Engine;
using Game.Logic;

namespace Torvi;

/// <summary>The bridge's callbacks; empty until the SDK manager registers its handlers.</summary>
public class TorviSDKBase : Behaviour
{
    public static Action<bool, string>? onInitCb { get => S.onInitCb; set => S.onInitCb = value; }

    public static Action<bool, string>? onLoginCb { get => S.onLoginCb; set => S.onLoginCb = value; }

    public static Action? onLogoutCb { get => S.onLogoutCb; set => S.onLogoutCb = value; }

    public static Action? onSwitchAccount { get => S.onSwitchAccount; set => S.onSwitchAccount = value; }

    /// <summary>
    /// Receives the raw Code, not a success flag, so the handler must interpret it.
    /// </summary>
    public static Action<int, string>? onPayCb { get => S.onPayCb; set => S.onPayCb = value; }

    /// <summary>
    /// The first argument is the message's Code for Id 1006, and otherwise the Id itself.
    /// </summary>
    public static Action<int, bool, string>? onExtendedFunctionInterface { get => S.onExtendedFunctionInterface; set => S.onExtendedFunctionInterface = value; }

    private static State S => ShellRuntime.Current.Get<State>();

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
