/*
 * Tells no connection apart from a carrier link and a local-area one.
 */
namespace Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrier,
    ViaLocalArea,
}
