using Spindle.Kit.Analytics;

namespace Spindle.Kit.Ads;

/// <summary>One delay, optionally overridden by remote configuration.</summary>
public sealed class RemoteInterval
{
    public float delay;
    public bool isRemote;
    public string remoteKeyCustom = "";
    public string remote_key_default;

    public RemoteInterval(string remoteKeyDefault, bool isRemote, string remoteKeyCustom, float delaySet)
    {
        remote_key_default = remoteKeyDefault;
        this.isRemote = isRemote;
        this.remoteKeyCustom = string.IsNullOrEmpty(remoteKeyCustom) ? "" : remoteKeyCustom;
        delay = delaySet;
    }

    /// <summary>The delay in force, read through the remote front (which logs the read, and is made when there is none).</summary>
    public float Delay => ReadFrom(isRemote ? FirebaseRemoteConfigController.instance : null, isLogged: true);

    /// <summary>
    /// <see cref="Delay"/> without the remote read's log line, and without making the remote front when
    /// there is none (then the delay as set); for readings that run every frame.
    /// </summary>
    public float DelayPeek => ReadFrom(isRemote ? FirebaseRemoteConfigController.existingInstance : null, isLogged: false);

    private string remoteDelayKeyCurrent => string.IsNullOrEmpty(remoteKeyCustom) ? remote_key_default : remoteKeyCustom;

    private float ReadFrom(FirebaseRemoteConfigController? remote, bool isLogged)
    {
        if (remote is not { isUpdated: true })
        {
            return delay;
        }

        return isLogged ? remote.GetValue(remoteDelayKeyCurrent, delay) : remote.PeekValue(remoteDelayKeyCurrent, delay);
    }
}
