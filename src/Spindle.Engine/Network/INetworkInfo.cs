namespace Spindle.Engine;

/// <summary>What the device knows about its network connection.</summary>
public interface INetworkInfo
{
    NetworkReachability Reachability { get; }

    IReadOnlyList<string> GetInterfaceNames();
}
