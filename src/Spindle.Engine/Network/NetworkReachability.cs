/*
 * Connection states; SystemNetworkInfo reports only NotReachable or ReachableViaLocalAreaNetwork.
 */
namespace Spindle.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
