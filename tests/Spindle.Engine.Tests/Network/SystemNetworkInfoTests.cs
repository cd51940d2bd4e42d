/*
 * Compares SystemNetworkInfo with the machine's real interfaces and checks its one-second cache. A
 * fake clock moves the cache's age, so no test waits for real time to pass. Reading Reachability
 * leaves a stale listing to a worker, while GetInterfaceNames renews it for its caller.
 */
using System.Net.NetworkInformation;
using Microsoft.Extensions.Time.Testing;

namespace Spindle.Engine.Tests.Network;

public sealed class SystemNetworkInfoTests
{
    private readonly FakeTimeProvider _time = new();

    [Fact]
    public void Reports_the_interfaces_that_are_up_including_loopback()
    {
        var info = new SystemNetworkInfo(_time);
        var up = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .ToList();
        // Loopback is listed by name but does not count as a network, so a machine with only
        // loopback up is NotReachable.
        var expected = up.Any(n => n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

        var names = info.GetInterfaceNames();

        Assert.Equal(up.Select(n => n.Name).Order(), names.Order());
        if (OperatingSystem.IsLinux())
            Assert.Contains("lo", names);
        Assert.Equal(expected, info.Reachability);
    }

    [Fact]
    public void Past_the_second_reachability_is_relisted_by_a_worker_for_no_garbage_of_the_reader_and_names_for_their_reader()
    {
        var info = new SystemNetworkInfo(_time);

        var first = info.GetInterfaceNames();
        _time.Advance(TimeSpan.FromMilliseconds(999));
        var withinTheSecond = info.GetInterfaceNames();
        // 999 ms plus 1 ms makes exactly one second, the age at which the listing counts as stale.
        _time.Advance(TimeSpan.FromMilliseconds(1));
        // The counter covers this thread only, so what the worker allocates for its new listing is
        // left out.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _ = info.Reachability;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The worker's listing replaces the old one; waiting for it, not timing it.
        Assert.True(SpinWait.SpinUntil(() => !ReferenceEquals(info.HeldInterfaceNames, first), TimeSpan.FromSeconds(30)));
        var byTheWorker = info.HeldInterfaceNames;
        // Makes the worker's listing stale in turn, so the names reader must return a new list
        // with equal content.
        _time.Advance(TimeSpan.FromSeconds(1));
        var forTheTunnelCheck = info.GetInterfaceNames();

        Assert.Same(first, withinTheSecond);
        Assert.Equal(0, bytes);
        Assert.Equal(first, byTheWorker);
        Assert.NotSame(byTheWorker, forTheTunnelCheck);
        Assert.Equal(first, forTheTunnelCheck);
    }

    [Fact]
    public void Polling_within_the_second_allocates_nothing()
    {
        var info = new SystemNetworkInfo(_time);
        // Fills the cache first, as the first listing does allocate.
        _ = info.Reachability;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var count = 0;
        for (var frame = 0; frame < 1000; frame++)
            count += (int)info.Reachability + info.GetInterfaceNames().Count;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Uses the sum so the loop's reads cannot be dropped as dead code.
        GC.KeepAlive(count);
    }
}
