/*
 * Carrier data appears only when the options supply it; the machine query never returns it.
 */
using System.ComponentModel;

namespace Engine;

[Description("The values of Application.InternetReachability (emulated with --network).")]
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
