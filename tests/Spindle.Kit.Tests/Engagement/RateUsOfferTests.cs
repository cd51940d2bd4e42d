using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Review;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Engagement;

/// <summary>A delayed offer, and the drawn share at the ends of its range against the remote percentage.</summary>
public sealed class RateUsOfferTests : IDisposable
{
    private const string SHARE_KEY = "RATE_US_PERCENT";
    private const string SHOW_LINE = "### [RateUsPopup]: Show Review";

    private readonly EdgeDraws _draws = new();
    private readonly RecordingReviewSheet _sheet = new();
    private readonly HeadlessHost _host;

    public RateUsOfferTests() => _host = new HeadlessHost(new HeadlessHostOptions { Random = _draws });

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(1.5f, 0.5f)] // game time: half speed takes twice as long
    public void A_delayed_offer_comes_after_the_delay_in_game_time(float delay, float timeScale)
    {
        var controller = Start(c => c.isDebug = true);
        Time.TimeScale = timeScale;
        var wait = (double)delay / timeScale;

        controller.ShowReviewCheck(true, delay);
        Assert.False(_host.Log.ContainsText(SHOW_LINE));
        _host.RunFor(wait - 0.1);
        Assert.False(_host.Log.ContainsText(SHOW_LINE));
        Assert.Equal(0, _sheet.Shows);

        _host.RunFor(0.2);
        Assert.True(_host.Log.Contains(LogLevel.Info, SHOW_LINE));
        Assert.Equal(1, _host.Log.CountOf(SHOW_LINE));
        Assert.Equal(1, Prefs.GetInt("rateReview_alreadyRated", 0));
    }

    [Theory]
    [InlineData("0", false, 1, false)]
    [InlineData("1", false, 1, true)]
    [InlineData("98", true, 99, false)]
    [InlineData("99", true, 99, true)]
    [InlineData("100", true, 99, true)]
    public void A_drawn_share_lies_in_1_to_99_and_passes_when_the_percentage_reaches_it(string percentage, bool drawHighest, int share, bool offered)
    {
        _draws.Highest = drawHighest;
        var controller = Start(c => c.isDebug = false, ("rate_review_show_percentage", percentage));

        controller.ShowReviewCheck(true, 0);
        _host.Step(3);

        Assert.Equal([(1, 100)], _draws.Ranges);
        Assert.Equal(share, Prefs.GetInt(SHARE_KEY, -1));
        Assert.Equal(offered, _host.Log.Contains(LogLevel.Info, SHOW_LINE));
        Assert.Equal(offered ? 1 : 0, _sheet.Shows);
    }

    /// <summary>A rate-us controller with no delay, started in a run with no remote server; remote values are registered first.</summary>
    private RateUsPopupController Start(Action<RateUsPopupController> tune, params (string Key, string Value)[] remote)
    {
        PlatformServices.Analytics = new DesktopAnalyticsServices(new AnalyticsServicesSettings(), _host.Engine);
        PlatformServices.InAppReview = new DesktopInAppReviewService(new InAppReviewSettings(), _sheet, _host.Engine.MainThread);
        var front = FirebaseRemoteConfigController.instance!;
        foreach (var (key, value) in remote)
        {
            front.AddDefault(key, value);
        }

        var controller = new SceneObject("RateUsPopupController").AddComponent<RateUsPopupController>();
        controller.secondsToNextShowing = 0;
        tune(controller);
        // It starts in the first frame; the next is strictly after its next-show time.
        _host.Step(2);
        return controller;
    }

    /// <summary>Answers every int draw with the lowest or the highest value its range allows, and records the ranges asked for.</summary>
    private sealed class EdgeDraws : IRandomSource
    {
        public bool Highest { get; set; }

        public List<(int Min, int MaxExclusive)> Ranges { get; } = [];

        public float NextFloat() => throw new InvalidOperationException("No float draw is expected.");

        public int NextInt(int minInclusive, int maxExclusive)
        {
            if (maxExclusive <= minInclusive)
            {
                return minInclusive;
            }

            Ranges.Add((minInclusive, maxExclusive));
            return Highest ? maxExclusive - 1 : minInclusive;
        }
    }
}
