/*
 * Reachability values; NetworkStatus reports CarrierData only through its Override.
 */
namespace Engine.Net;

public enum NetworkState
{
    Offline = 0,
    CarrierData = 1,
    LocalArea = 2,
}
