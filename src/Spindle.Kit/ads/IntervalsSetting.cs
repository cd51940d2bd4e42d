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

    /// <summary>The delay in force: the first delay until an interstitial has been marked shown (unless it is negative), then the normal one.</summary>
    public float DelayCurrent => ReadDelay(isLogged: true);

    /// <summary><see cref="DelayCurrent"/> without its log lines, for readings that run every frame.</summary>
    public float DelayCurrentPeek => ReadDelay(isLogged: false);

    /// <summary>The rule's verdict now, as a show asks it (with the delay's log lines).</summary>
    public IntervalVerdict Verdict => IntervalVerdict.For(DelayCurrent);

    /// <summary><see cref="Verdict"/> without log lines.</summary>
    public IntervalVerdict VerdictPeek => IntervalVerdict.For(DelayCurrentPeek);

    public bool isAllowedToShow => Verdict.IsAllowed;

    private float ReadDelay(bool isLogged)
    {
        InitCheck();
        if (!IntervalsSettings.isShowedOnce)
        {
            var first = Read(_intervalFirst!, isLogged);
            if (first >= 0f)
            {
                if (isLogged)
                {
                    AdNetworksManager.Log("delay0 " + first.ToString(CultureInfo.InvariantCulture));
                }

                return first;
            }

            if (isLogged)
            {
                AdNetworksManager.Log("delay1+ " + _intervalNormal!.Delay.ToString(CultureInfo.InvariantCulture));
            }
        }

        return Read(_intervalNormal!, isLogged);
    }

    private static float Read(RemoteInterval interval, bool isLogged) => isLogged ? interval.Delay : interval.DelayPeek;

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
