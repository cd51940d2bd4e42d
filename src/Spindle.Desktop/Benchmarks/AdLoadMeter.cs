using System.Globalization;
using Spindle.Kit.Platform;

namespace Spindle.Desktop.Benchmarks;

/// <summary>
/// The advert load a player meets, from the mediation SDK's display and hide events and the seconds of play
/// the caller counts: play time before the first interstitial, and interstitials and seconds of full-screen
/// adverts per ten minutes of play.
/// </summary>
public sealed class AdLoadMeter : IDisposable
{
    private const double TEN_MINUTES = 600;

    private readonly IAdMediationSdk _sdk;
    private readonly Func<double> _realTime;
    private readonly Action<string> _onInterstitial;
    private readonly Action<string> _onRewarded;
    private readonly Action<string> _onHidden;
    private double _shownSince = -1;

    public AdLoadMeter(IAdMediationSdk sdk, Func<double> realTime)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(realTime);
        _sdk = sdk;
        _realTime = realTime;
        _onInterstitial = OnInterstitialDisplayed;
        _onRewarded = OnRewardedDisplayed;
        _onHidden = OnHidden;
        _sdk.OnInterstitialDisplayedEvent += _onInterstitial;
        _sdk.OnRewardedAdDisplayedEvent += _onRewarded;
        _sdk.OnInterstitialHiddenEvent += _onHidden;
        _sdk.OnRewardedAdHiddenEvent += _onHidden;
    }

    /// <summary>Seconds the match was in play (PLAY) so far.</summary>
    public double PlaySeconds { get; private set; }

    public int Interstitials { get; private set; }

    public int Rewarded { get; private set; }

    /// <summary>Seconds of play before the first interstitial came up; negative while none has.</summary>
    public double PlayBeforeFirstInterstitial { get; private set; } = -1;

    /// <summary>Real seconds a full-screen advert was on screen.</summary>
    public double AdvertSeconds { get; private set; }

    public double InterstitialsPerTenMinutes => PlaySeconds <= 0 ? 0 : Interstitials * TEN_MINUTES / PlaySeconds;

    public double AdvertSecondsPerTenMinutes => PlaySeconds <= 0 ? 0 : AdvertSeconds * TEN_MINUTES / PlaySeconds;

    /// <summary>Counts one frame of play.</summary>
    public void AddPlay(double seconds) => PlaySeconds += seconds;

    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"soak ad load: {PlaySeconds:F0} s of play, {(PlayBeforeFirstInterstitial < 0 ? "no interstitial" : "first interstitial after " + PlayBeforeFirstInterstitial.ToString("F0", CultureInfo.InvariantCulture) + " s of play")}, {InterstitialsPerTenMinutes:F1} interstitials and {AdvertSecondsPerTenMinutes:F0} s of full-screen adverts per 10 minutes of play ({Interstitials} interstitials, {Rewarded} rewarded)");

    public void Dispose()
    {
        _sdk.OnInterstitialDisplayedEvent -= _onInterstitial;
        _sdk.OnRewardedAdDisplayedEvent -= _onRewarded;
        _sdk.OnInterstitialHiddenEvent -= _onHidden;
        _sdk.OnRewardedAdHiddenEvent -= _onHidden;
    }

    private void OnInterstitialDisplayed(string adUnitIdentifier)
    {
        if (Interstitials == 0)
        {
            PlayBeforeFirstInterstitial = PlaySeconds;
        }

        Interstitials++;
        _shownSince = _realTime();
    }

    private void OnRewardedDisplayed(string adUnitIdentifier)
    {
        Rewarded++;
        _shownSince = _realTime();
    }

    private void OnHidden(string adUnitIdentifier)
    {
        if (_shownSince >= 0)
        {
            AdvertSeconds += _realTime() - _shownSince;
            _shownSince = -1;
        }
    }
}
