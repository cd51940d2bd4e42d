using Spindle.Engine;
using Spindle.Kit;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop;
using Spindle.Platform.Desktop.Settings;
using Spindle.Server.Embedding;

namespace Hopper;

/// <summary>
/// Hopper's whole use of the studio kit, in the order a run meets it: the kit server, the desktop stand-ins
/// and the kit's start, the ad-break screen, then each call the game makes. Disposing it closes what the
/// start opened.
/// </summary>
public sealed class HopperKit : IDisposable
{
    private readonly EmbeddedKitServer? _kitServer;
    private readonly DesktopPlatform _platform;
    private readonly StudioKit _kit;
    private readonly LoadingScreenPopupSettings _adBreak;

    private HopperKit(EmbeddedKitServer? kitServer, DesktopPlatform platform, StudioKit kit, LoadingScreenPopupSettings adBreak)
    {
        _kitServer = kitServer;
        _platform = platform;
        _kit = kit;
        _adBreak = adBreak;
    }

    /// <summary>True while a rewarded advert is loaded: the game offers one more try only then.</summary>
    public bool CanContinue => _kit.Shows.IsRewardedVideoReady("");

    /// <summary>Call once the engine of the run exists and before the first scene loads.</summary>
    public static HopperKit Start(HopperSettings settings, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        // begin-snippet: sample-start
        // The studio's kit server runs inside the game unless the settings name one.
        var kitServer = settings.NamesKitServer ? null : EmbeddedKitServer.Start(engine.Options.DataFolder, Console.WriteLine);
        if (kitServer is not null)
        {
            settings = DesktopKitSettings.PointedAt(settings, kitServer);
        }

        var platform = new DesktopPlatform(engine, settings.ForPlatform());
        try
        {
            var kit = StudioKit.Start(platform.Services, settings.ForKit()); // a bad field throws, named
            platform.InstallInspector(); // F1 over the game
            return new HopperKit(kitServer, platform, kit, settings.LoadingScreenPopup);
        }
        catch
        {
            platform.Dispose();
            kitServer?.Dispose();
            throw;
        }
        // end-snippet
    }

    // begin-snippet: sample-scene
    /// <summary>The ad-break screen over the game's own screens; build it with the scene.</summary>
    public void BuildAdBreakScreen() => AdBreakScreenBuilder.Build(_adBreak);
    // end-snippet

    // begin-snippet: sample-banner
    /// <summary>The menu carries the banner; a run does not.</summary>
    public void OnMenu() => _kit.Shows.ShowBanner("", "menu", true); // true: waits for the load, then shows; caps still apply

    public void OnRunStarted()
    {
        _kit.Shows.HideBanner();
        _kit.AnalyticsLogger.LogEvent("hop_run_started", []);
    }
    // end-snippet

    // begin-snippet: sample-continue
    /// <summary>One more try for a rewarded advert: <paramref name="onAnswer"/> always comes, once, true only when it was watched.</summary>
    public void WatchForContinue(Action<bool> onAnswer)
    {
        _kit.Shows.ShowRewardedVideo(
            isWatched =>
            {
                _kit.AnalyticsLogger.LogEvent("hop_continue", [new AnalyticsParameter("watched", isWatched ? 1 : 0)]);
                onAnswer(isWatched);
            },
            "", // the default unit of the set
            false, // not forced: caps and the allow checks apply
            "continue", // placement, for the revenue records
            null);
    }
    // end-snippet

    // begin-snippet: sample-run-ended
    /// <summary>A run is over: its score to the kit server, and an interstitial between this run and the next.</summary>
    public void RunEnded(int score)
    {
        _kit.MatchEnded(score); // stats and analytics, and one match for the rate-us rule
        _kit.AnalyticsLogger.LogEvent("hop_run_ended", [new AnalyticsParameter("score", score)]);
        if (_kit.Shows.IsInterstitialLoaded(""))
        {
            // Intervals and caps may hold it back, silently: the menu carries on either way.
            _kit.Shows.ShowInterstitial(null, "");
        }
    }
    // end-snippet

    // begin-snippet: sample-consent-page
    /// <summary>The menu's "Privacy choices": the consent page again, to change the answers or erase the data.</summary>
    public void OpenPrivacyChoices() => _kit.Consent.ShowConsentPage();
    // end-snippet

    public void Dispose()
    {
        _platform.Dispose();
        _kitServer?.Dispose();
    }
}
