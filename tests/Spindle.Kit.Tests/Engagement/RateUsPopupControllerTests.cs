/*
 * Checks what makes the rate-us controller offer a review or hold it back: the user's share
 * against a remote percentage, the next-show time, the number of counted events, an earlier offer
 * and the trigger at start. Start registers the desktop services and remote values, adds the
 * controller with its settings and runs one frame; the tests then mostly call ShowReviewCheck and
 * read the log, Prefs and the review sheet. Random draws are scripted, so a share is known
 * beforehand, and host restarts show what is kept between runs.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Review;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Engagement;

public sealed class RateUsPopupControllerTests : IDisposable
{
    private const string RATED_KEY = "rateReview_alreadyRated";
    private const string SHARE_KEY = "RATE_US_PERCENT";
    private const string SHOW_LINE = "### [RateUsPopup]: Show Review";

    private readonly ScriptedRandomSource _random = new();
    private readonly RecordingReviewSheet _sheet = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// The host is built here because a field initializer cannot refer to another instance field
    /// such as _random.
    /// </summary>
    public RateUsPopupControllerTests() => _host = new HeadlessHost(new HeadlessHostOptions { Random = _random });

    /// <summary>
    /// A share passes when it is no higher than the percentage: at 50 a draw of 50 is offered and
    /// 73 is not. A null stored share means the user has none yet, and a null draw means none is
    /// expected. In the debug row the offer comes even at 0 percent, with nothing drawn.
    /// </summary>
    public static TheoryData<string, int?, bool, int?, bool> Shares => new()
    {
        // remote percentage, stored share, debug, random draw, offered
        { "0", 1, false, null, false },
        { "0", 99, false, null, false },
        { "100", 99, false, null, true },
        { "100", null, false, 99, true },
        { "50", null, false, 73, false },
        { "50", null, false, 50, true },
        { "0", null, true, null, true },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_users_share_is_tested_against_the_remote_percentage(string percentage, int? stored, bool isDebug, int? draw, bool offered)
    {
        if (stored is { } share)
        {
            Prefs.SetInt(SHARE_KEY, share);
        }

        if (draw is { } value)
        {
            // Queued before Start, so the value is ready whenever the controller draws.
            _random.EnqueueInts(value);
        }

        var controller = Start(c => c.isDebug = isDebug, ("rate_review_show_percentage", percentage));
        // The frame inside Start ran the controller's start; this one moves the clock past the
        // next-show time, which has to be strictly passed even when the interval is 0.
        _host.Step();
        controller.ShowReviewCheck(true, 0);
        _host.Step(3);

        Assert.Equal(offered, _host.Log.Contains(LogLevel.Info, SHOW_LINE));
        Assert.Equal(offered ? 1 : 0, Prefs.GetInt(RATED_KEY, 0));
        Assert.Equal(offered ? 1 : 0, _sheet.Shows);
        // The debug share is never stored; a drawn one is, once.
        Assert.Equal(stored ?? draw, Prefs.HasKey(SHARE_KEY) ? Prefs.GetInt(SHARE_KEY) : null);
        // Nothing left over means that the scripted draw, where there was one, was really used.
        Assert.Equal(0, _random.IntsLeft);
    }

    [Fact]
    public void The_review_is_offered_only_strictly_after_the_next_show_time()
    {
        var controller = Start(c => c.secondsToNextShowing = 90);

        // The clock lands exactly on the next-show time, 90 s after the start, where the check
        // still refuses; one millisecond more is enough.
        _host.StepSeconds(90);
        controller.ShowReviewCheck(true, 0);
        Assert.False(_host.Log.ContainsText("Show Review"));
        Assert.True(_host.Log.ContainsText("### [RateUsPopup]: Dialog not ready. Time: False (now: "));

        _host.StepSeconds(0.001);
        controller.ShowReviewCheck(true, 0);
        Assert.True(_host.Log.Contains(LogLevel.Info, SHOW_LINE));
        // The 2 counts both checks, the refused one included.
        Assert.True(_host.Log.ContainsText("### [RateUsPopup]: Dialog ready! (2/0"));
    }

    [Fact]
    public void Once_offered_every_later_check_says_already_rated_also_after_a_crash()
    {
        var controller = Start();
        var shown = 0;
        controller.onDialogShow += () => shown++;
        _host.Step();
        controller.ShowReviewCheck(true, 0);
        // No frame passes between the two calls, so the first must set the rated mark before it
        // returns.
        controller.ShowReviewCheck(true, 0);
        Assert.Equal(1, shown);
        Assert.Equal(1, _host.Log.CountOf("### [RateUsPopup]: Already rated"));

        // The run ends without a normal quit, so the mark must have been saved at the time of the
        // offer and not on the way out.
        _host.Restart(quitFirst: false);
        controller = Start();
        // Lets the next-show time of the new run pass, so that the rated mark is what stops the
        // offer.
        _host.RunFor(1);
        controller.ShowReviewCheck(true, 0);
        Assert.True(_host.Log.Contains(LogLevel.Info, "### [RateUsPopup]: Already rated"));
        Assert.False(_host.Log.ContainsText(SHOW_LINE));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void The_event_counter_survives_a_restart_only_when_saved(bool isSaved, int countAfterRestart)
    {
        void Tune(RateUsPopupController c)
        {
            c.isSaveEventCountingBetweenSessions = isSaved;
            // A threshold of 100 keeps the few checks here far below the events needed, so no
            // review is offered and counting goes on.
            c.showAfterEventCounted = 100;
        }

        var controller = Start(Tune);
        controller.ShowReviewCheck(true, 0);
        controller.ShowReviewCheck(true, 0);
        Assert.Equal(2, controller.EventsCounter);

        _host.Restart();
        controller = Start(Tune);
        // With saving on, the counter resumes at 2 and the next check logs 3; with it off, it
        // starts at 0 and the check logs 1.
        Assert.Equal(countAfterRestart, controller.EventsCounter);
        controller.ShowReviewCheck(true, 0);
        Assert.True(_host.Log.Contains(LogLevel.Info, $"### [RateUsPopup]: counted {countAfterRestart + 1} events"));
        Assert.Equal(0, Prefs.GetInt(RATED_KEY, 0));
    }

    [Fact]
    public void The_start_check_waits_two_real_seconds_counts_one_event_and_runs_once_per_run()
    {
        void Tune(RateUsPopupController c)
        {
            c.isTriggerOnStart = true;
            c.showAfterEventCounted = 100;
        }

        var controller = Start(Tune);
        // Game time stops while the wait goes on, which shows that it is measured in real time: no
        // trigger at 1.9 s, but one by 2.1 s.
        Time.TimeScale = 0;
        Assert.True(_host.Log.Contains(LogLevel.Info, "### [RateUsPopup]: Trigger OnStart after 3s..."));
        _host.RunFor(1.9);
        Assert.False(_host.Log.ContainsText("Trigger OnStart now."));
        _host.RunFor(0.2);
        Assert.True(_host.Log.Contains(LogLevel.Info, "### [RateUsPopup]: Trigger OnStart now."));
        Assert.True(_host.Log.Contains(LogLevel.Info, "### [RateUsPopup]: counted 1 events"));
        Assert.Equal(1, controller.EventsCounter);

        // The mark for the start check outlives the controller: a second one in the same run,
        // given 3 s, adds no further trigger line.
        Objects.DestroyImmediate(controller.SceneObject);
        Start(Tune);
        _host.RunFor(3);
        Assert.Equal(1, _host.Log.CountOf("### [RateUsPopup]: Trigger OnStart after 3s..."));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A rate-us controller with its scene settings, started in a run with no remote server; values
    /// registered first stand for remote ones, since the first default of a key wins.
    /// </summary>
    private RateUsPopupController Start(Action<RateUsPopupController>? tune = null, params (string Key, string Value)[] remote)
    {
        // Registered on each call, since a test may restart the host and call Start again for the
        // new run.
        PlatformServices.Analytics = new DesktopAnalyticsServices(new AnalyticsServicesSettings(), _host.Engine);
        PlatformServices.InAppReview = new DesktopInAppReviewService(new InAppReviewSettings(), _sheet, _host.Engine.MainThread);
        var front = FirebaseRemoteConfigController.instance!;
        foreach (var (key, value) in remote)
        {
            front.AddDefault(key, value);
        }

        var controller = new SceneObject("RateUsPopupController").AddComponent<RateUsPopupController>();
        // The settings go in between adding the component and the first frame, because the
        // controller starts in that frame. tune runs after the zero is set, so a test can choose
        // its own interval, such as 90.
        controller.secondsToNextShowing = 0;
        tune?.Invoke(controller);
        _host.Step();
        return controller;
    }
}
