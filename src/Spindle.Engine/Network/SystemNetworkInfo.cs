using System.Net.NetworkInformation;

namespace Spindle.Engine;

/// <summary>
/// The device's network as the operating system reports it. Listing interfaces allocates (some 70 KB), so
/// one listing is reused for a second of the given clock. Past that, a reachability reading goes on with the
/// last listing while a worker lists again: the frame that asks (an advert load that failed) makes none. The
/// interface names are listed afresh for their reader, since a tunnel check must see the tunnel the player has
/// just turned off, and it runs at a check, not every frame.
/// </summary>
public sealed class SystemNetworkInfo : INetworkInfo, IThreadPoolWorkItem
{
    private static readonly TimeSpan s_refreshInterval = TimeSpan.FromSeconds(1);

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private bool _hasSnapshot;
    private long _takenAt;
    private NetworkReachability _reachability;
    private string[] _interfaceNames = [];
    private bool _isRefreshing;

    public SystemNetworkInfo(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        _time = time;
    }

    /// <summary>LocalArea while any non-loopback interface is up, else NotReachable.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            lock (_lock)
            {
                Refresh(waitForFresh: false);
                return _reachability;
            }
        }
    }

    /// <summary>Names of the interfaces that are up, loopback included.</summary>
    public IReadOnlyList<string> GetInterfaceNames()
    {
        lock (_lock)
        {
            Refresh(waitForFresh: true);
            return _interfaceNames;
        }
    }

    /// <summary>The listing held now, without asking for a new one.</summary>
    internal IReadOnlyList<string> HeldInterfaceNames
    {
        get
        {
            lock (_lock)
            {
                return _interfaceNames;
            }
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        var (reachability, names) = Query();
        lock (_lock)
        {
            _reachability = reachability;
            _interfaceNames = names;
            _takenAt = _time.GetTimestamp();
            _isRefreshing = false;
        }
    }

    // Under the lock.
    private void Refresh(bool waitForFresh)
    {
        var now = _time.GetTimestamp();
        if (!_hasSnapshot || (waitForFresh && _time.GetElapsedTime(_takenAt, now) >= s_refreshInterval))
        {
            (_reachability, _interfaceNames) = Query();
            _takenAt = now;
            _hasSnapshot = true;
            return;
        }

        if (_isRefreshing || _time.GetElapsedTime(_takenAt, now) < s_refreshInterval)
            return;
        _isRefreshing = true;
        // This object is the work item: queuing it makes nothing on the reading thread.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    private static (NetworkReachability Reachability, string[] Names) Query()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (Exception)
        {
            // Sandboxes and some platforms refuse the query; that reads as no network, never as a crash.
            return (NetworkReachability.NotReachable, []);
        }

        var names = new List<string>(interfaces.Length);
        var reachability = NetworkReachability.NotReachable;
        foreach (var networkInterface in interfaces)
        {
            try
            {
                // Tunnels (tun, wg) report "unknown" while they carry traffic; only Up counts as reachable.
                var status = networkInterface.OperationalStatus;
                if (status != OperationalStatus.Up && status != OperationalStatus.Unknown)
                    continue;
                names.Add(networkInterface.Name);
                if (status != OperationalStatus.Up)
                    continue;
                if (networkInterface.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (Exception)
            {
                // One interface that cannot be read does not hide the others.
            }
        }
        return (reachability, names.ToArray());
    }
}
