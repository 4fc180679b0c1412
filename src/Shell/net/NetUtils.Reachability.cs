/*
 * Turns the engine's reachability value into yes/no checks, read afresh on each call;
 * GetNetworkType builds its label from the first two.
 */
using Engine;

namespace Game.Logic;

public static partial class NetUtils
{
    public static bool IsWIFI() => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool Is4G() => Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;

    public static bool NoNetwork() => Application.InternetReachability == NetworkReachability.NotReachable;
}
