/*
 * Forwards to the current engine's network info, either EngineOptions.Network or
 * SystemNetworkInfo; throws InvalidOperationException when no engine is current.
 */
namespace Spindle.Engine;

public static class Network
{
    public static NetworkReachability Reachability => GameEngine.Current.Network.Reachability;

    public static IReadOnlyList<string> GetInterfaceNames() => GameEngine.Current.Network.GetInterfaceNames();
}
