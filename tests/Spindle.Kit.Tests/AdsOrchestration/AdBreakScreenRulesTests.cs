using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Testing;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>
/// The ad-break screen's rules on real time: how the countdown counts and rounds, a plain show against an
/// ad break, a second show restarting the phase, and a second freeze keeping the scale to restore.
/// </summary>
public sealed class AdBreakScreenRulesTests : HostedTest
{
    private sealed class StubUnit : AdUnit
    {
        public void SetStatus(LoadStatus status) => loadStatus = status;

        public override void Load()
        {
        }

        protected override void _ShowAds()
        {
        }

        protected override void _AdsNotShowedHandler()
        {
        }
    }

    private readonly List<string> _answers = [];

    [Theory]
    // legacy, starting count (ticks, or the timing when not legacy), seconds into the countdown, the number shown
    [InlineData(true, 3, 0.25, "4")]
    [InlineData(true, 3, 0.75, "3")]
    [InlineData(true, 3, 1.25, "2")]
    [InlineData(true, 3, 2.25, "0")]
    [InlineData(false, 2.5, 0.1, "2")]
    [InlineData(false, 3.5, 0.1, "4")]
    public void The_countdown_counts_down_whole_numbers_from_its_starting_count(bool isLegacy, double count, double after, string shown)
    {
        var screen = Screen(isAdsBreak: true, isTimeStop: false);
        screen.isSetLegacy = isLegacy;
        screen._adsBreakCountingTicks = (int)count;
        screen._timings._startingCount._timing = (float)count;
        screen._timings._timeToShow._timing = 2.5f;
        var unit = new StubUnit();

        screen.Show(unit, () => _answers.Add("show"), () => _answers.Add("fail"));
        Host.RunFor(after);

        Assert.Equal(shown, screen._textCountdown!.Value);
        if (!isLegacy)
        {
            // A tenth of a second in, the count reads the starting count: the timing rounded half to even.
            Assert.Equal(((int)Math.Round(count, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
        }
    }

    [Theory]
    // an ad break, seconds after the request, whether the loaded advert was shown by then
    [InlineData(false, 0.1, true)]
    [InlineData(true, 2.3, false)]
    [InlineData(true, 2.7, true)]
    public void A_plain_show_goes_at_once_and_an_ad_break_counts_down_first(bool isAdsBreak, double after, bool isShown)
    {
        var screen = Screen(isAdsBreak, isTimeStop: false);
        var unit = new StubUnit();
        unit.SetStatus(AdUnit.LoadStatus.loaded);

        screen.Show(unit, () => _answers.Add("show"), () => _answers.Add("fail"));
        Host.RunFor(after);

        Assert.Equal(isShown ? ["show"] : [], _answers);
        // Only an ad break writes its countdown.
        Assert.Equal(isAdsBreak, screen._textCountdown!.Value.Length > 0);
    }

    [Fact]
    public void A_second_show_during_the_countdown_starts_the_phase_over()
    {
        var screen = Screen(isAdsBreak: true, isTimeStop: false);
        var unit = new StubUnit();
        unit.SetStatus(AdUnit.LoadStatus.loaded);
        screen.Show(unit, () => _answers.Add("first"), () => _answers.Add("first failed"));
        Host.RunFor(1);

        // Restarted 1 s in: the first countdown would end at 2.5 s, the new one ends at 3.5 s.
        screen.Show(unit, () => _answers.Add("second"), () => _answers.Add("second failed"));
        Host.RunFor(2);
        Assert.Empty(_answers);
        Assert.NotEqual("0", screen._textCountdown!.Value);

        Host.RunFor(0.7);
        Assert.Equal(["second"], _answers);
    }

    [Fact]
    public void A_second_freeze_keeps_the_time_scale_the_first_one_saved()
    {
        var screen = Screen(isAdsBreak: false, isTimeStop: true);
        var unit = new StubUnit();
        unit.SetStatus(AdUnit.LoadStatus.loaded);
        Time.TimeScale = 0.5f;
        screen.Show(unit, () => _answers.Add("show"), null);
        Host.RunFor(0.2);
        Assert.Equal(["show"], _answers);
        Assert.Equal(0f, Time.TimeScale);

        // The advert asks again while the screen is still up and the game still frozen.
        screen.Show(unit, () => _answers.Add("again"), null);
        Host.RunFor(0.2);
        screen.Hide();

        Assert.Equal(["show", "again"], _answers);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void Ad_breaks_after_the_first_count_down_and_answer_without_allocating()
    {
        var screen = Screen(isAdsBreak: true, isTimeStop: true);
        var unit = new StubUnit();
        Host.Log.IsCapturing = false;
        var shows = 0;
        var fails = 0;
        Action onShow = () => shows++;
        Action onFail = () => fails++;
        void Break(bool isLoaded)
        {
            unit.SetStatus(isLoaded ? AdUnit.LoadStatus.loaded : AdUnit.LoadStatus.loading);
            var ticket = screen.Show(unit, onShow, onFail);
            // Through the countdown to the show, or on to the screen's own time-out.
            Host.RunFor(isLoaded ? 3 : 5);
            screen.Hide(ticket);
            Host.Step();
        }

        Break(true);
        Break(false);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            Break(true);
            Break(false);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal((6, 6), (shows, fails));
        Assert.False(screen.isShowing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_ad_break_of_a_built_screen_counts_down_and_answers_without_allocating()
    {
        var screen = AdBreakScreenBuilder.Build(new LoadingScreenPopupSettings());
        screen.isAdsBreak = true;
        var unit = new StubUnit();
        unit.SetStatus(AdUnit.LoadStatus.loaded);
        Host.Log.IsCapturing = false;
        var shows = 0;
        Action onShow = () => shows++;
        Host.Step(2);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var ticket = screen.Show(unit, onShow, null);
        // Every count of the countdown, then the show.
        Host.RunFor(3);
        screen.Hide(ticket);
        Host.Step();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(1, shows);
        Assert.False(screen.isShowing);
        Assert.Equal(0, bytes);
    }

    private static LoadingScreenPopup Screen(bool isAdsBreak, bool isTimeStop)
    {
        var root = new SceneObject("LoadingScreenPopup");
        var screen = root.AddComponent<LoadingScreenPopup>();
        screen._panel = root.CreateChild("Panel");
        screen._panel.SetActive(false);
        screen._textCountdown = screen._panel.AddComponent<Text>();
        screen._isTimeStop = isTimeStop;
        screen.isAdsBreak = isAdsBreak;
        return screen;
    }
}
