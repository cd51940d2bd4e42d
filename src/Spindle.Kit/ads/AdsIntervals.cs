/*
 * Holds the times that the interstitial interval rule measures from. The start and last-close
 * times live in static fields for one run and are set up on first use through CheckInit; the
 * first-launch date is kept in Prefs and outlasts the run. The reset registered in the static
 * constructor clears the run's fields, so the next checked read sets them up again.
 */
using System.Globalization;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>The run's interval clock: the app's start, the last full-screen close, the first launch ever.</summary>
public static class AdsIntervals
{
    public const string FIRST_LAUNCH_DATE_KEY = "FIRST_LAUNCH_DATE";

    public static bool isInitied;
    private static DateTime _initTime;
    private static DateTime _lashShowTime;

    static AdsIntervals() => AppRunState.RegisterReset(static () =>
    {
        isInitied = false;
        _initTime = default;
        _lashShowTime = default;
    });

    public static DateTime lastTimeShow
    {
        get
        {
            CheckInit();
            return _lashShowTime;
        }
    }

    public static double secondsAfterLastAds
    {
        get
        {
            CheckInit();
            return (Time.UtcNow - _lashShowTime).TotalSeconds;
        }
    }

    public static double secondsAfterInit
    {
        get
        {
            CheckInit();
            return (Time.UtcNow - _initTime).TotalSeconds;
        }
    }

    public static double secondsAfterFirstLaunch => (Time.UtcNow - firstLauncDate).TotalSeconds;

    private static DateTime firstLauncDate
    {
        get
        {
            if (Prefs.HasKey(FIRST_LAUNCH_DATE_KEY))
            {
                var text = Prefs.GetString(FIRST_LAUNCH_DATE_KEY, Time.UtcNow.ToString(CultureInfo.InvariantCulture));
                // The stored text carries no time zone, so it is read as UTC. Unreadable text
                // gives DateTime.MinValue, which makes the first launch look very long ago.
                return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)
                    ? date
                    : DateTime.MinValue;
            }

            firstLauncDate = _initTime;
            return _initTime;
        }

        set => Prefs.SetString(FIRST_LAUNCH_DATE_KEY, value.ToString(CultureInfo.InvariantCulture));
    }

    public static void Initialize()
    {
        // Subtracting the game time finds the start even when the first use comes late: 40 seconds
        // in, the start is put 40 seconds back.
        _initTime = Time.UtcNow - TimeSpan.FromSeconds(Time.GameTime);
        // Until an advert closes, both clocks read the same, so a delay of 30 asked at 10 seconds
        // leaves 20 on each.
        _lashShowTime = _initTime;
    }

    /// <summary>A full-screen advert closed now. Sets the clock up first, or its first read would replace this close with the start.</summary>
    public static void OnAdsWatch()
    {
        CheckInit();
        _lashShowTime = Time.UtcNow;
    }

    private static void CheckInit()
    {
        if (!isInitied)
        {
            isInitied = true;
            Initialize();
        }
    }
}
