/*
 * Answers network queries from values a test can change; the names are copied on each call, so
 * earlier results stay unchanged.
 */
using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>A network whose state the test sets.</summary>
public sealed class FixedNetworkInfo : INetworkInfo
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public List<string> InterfaceNames { get; } = ["lo", "eth0"];

    public IReadOnlyList<string> GetInterfaceNames() => InterfaceNames.ToArray();
}
