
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

    public float Delay
    {
        get
        {
            if (!isRemote || !AdNetworksHelper.IsRemoteUpdated)
            {
                return delay;
            }

            return AdNetworksHelper.GetRemote(remoteDelayKeyCurrent, delay);
        }
    }

    /// <summary>
    /// <see cref="Delay"/> without the remote read's log line, and without making the remote front when
    /// there is none (then the delay as set); for readings that run every frame.
    /// </summary>
    public float DelayPeek =>
        isRemote && Spindle.Engine.Objects.FindFirstObjectOfType<Analytics.FirebaseRemoteConfigController>() is { isUpdated: true } remote
            ? remote.PeekValue(remoteDelayKeyCurrent, delay)
            : delay;

    private string remoteDelayKeyCurrent => string.IsNullOrEmpty(remoteKeyCustom) ? remote_key_default : remoteKeyCustom;
}
