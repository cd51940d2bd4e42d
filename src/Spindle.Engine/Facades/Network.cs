namespace Spindle.Engine;

public static class Network
{
    public static NetworkReachability Reachability => Engine.Current.Network.Reachability;

    public static IReadOnlyList<string> GetInterfaceNames() => Engine.Current.Network.GetInterfaceNames();
}
