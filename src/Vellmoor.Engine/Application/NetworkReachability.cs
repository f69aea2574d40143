/*
 * The built-in desktop check answers only NotReachable or ReachableViaLocalAreaNetwork.
 */
namespace Vellmoor.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
