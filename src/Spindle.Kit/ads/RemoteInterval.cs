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
    public float DelayPeek
    {
        get
        {
            if (!isRemote || Spindle.Engine.Objects.FindFirstObjectOfType<Analytics.FirebaseRemoteConfigController>() is not { isUpdated: true } remote
                || !remote.TryPeekValue(remoteDelayKeyCurrent, out var value))
            {
                return delay;
            }

            // As the typed read does it: a decimal comma still reads as a number, anything else as 0.
            var text = value.StringValue.Replace(',', '.');
            return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number) ? number : 0f;
        }
    }

    private string remoteDelayKeyCurrent => string.IsNullOrEmpty(remoteKeyCustom) ? remote_key_default : remoteKeyCustom;
}
