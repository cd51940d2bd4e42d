using System.Globalization;

namespace Spindle.Kit.Ads;

/// <summary>One interval rule: the normal delay and the delay of the run's first interstitial.</summary>
public sealed class IntervalsSetting
{
    public const string KEY_REMOTE_INTER_DELAY = "inter_delay";
    public const string KEY_REMOTE_INTER_DELAY_FIRST = "first_inter_delay";

    public float delayBetweenAds;
    public bool isRemote;
    public string remoteKeyCustom = "";
    public float delayFirst = -1f;
    public bool isRemoteFirst;
    public string remoteKeyFirstCustom = "";
    private RemoteInterval? _intervalNormal;
    private RemoteInterval? _intervalFirst;
    public bool isInited;

    public static bool isShowedOnce => IntervalsSettings.isShowedOnce;

    public float DelayCurrent
    {
        get
        {
            InitCheck();
            if (!IntervalsSettings.isShowedOnce)
            {
                var first = _intervalFirst!.Delay;
                if (first >= 0f)
                {
                    AdNetworksManager.Log("delay0 " + first.ToString(CultureInfo.InvariantCulture));
                    return first;
                }

                AdNetworksManager.Log("delay1+ " + _intervalNormal!.Delay.ToString(CultureInfo.InvariantCulture));
            }

            return _intervalNormal!.Delay;
        }
    }

    /// <summary><see cref="DelayCurrent"/> without its log lines, for readings that run every frame.</summary>
    public float DelayCurrentPeek
    {
        get
        {
            InitCheck();
            if (!IntervalsSettings.isShowedOnce)
            {
                var first = _intervalFirst!.DelayPeek;
                if (first >= 0f)
                {
                    return first;
                }
            }

            return _intervalNormal!.DelayPeek;
        }
    }

    public bool isAllowedToShow
    {
        get
        {
            var delay = DelayCurrent;
            return delay <= AdsIntervals.secondsAfterLastAds && delay <= AdsIntervals.secondsAfterInit;
        }
    }

    private void InitCheck()
    {
        if (isInited)
        {
            return;
        }

        _intervalNormal = new RemoteInterval(KEY_REMOTE_INTER_DELAY, isRemote, remoteKeyCustom, delayBetweenAds);
        _intervalFirst = new RemoteInterval(KEY_REMOTE_INTER_DELAY_FIRST, isRemoteFirst, remoteKeyFirstCustom, delayFirst);
        isInited = true;
    }
}
