/*
 * Checks the ad-break screen and the main-thread dispatcher by stepping a headless host and
 * looking at what changed. The two screen tests build a popup by hand, give it a stub unit whose
 * load status the test sets, and read the countdown text, the panel and the global time scale. A
 * loaded unit must end in the show callback, and one that stays loading must end in the fail
 * callback. The dispatcher test fills the queue from a worker thread first, then lets one host
 * step drain it.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Tests.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The ad-break countdown, its watchdog, and the dispatcher that brings work onto the main thread.</summary>
public sealed class AdBreakAndDispatchTests : HostedTest
{
    /// <summary>
    /// The overrides are empty, so nothing loads and no advert appears; the status given to
    /// SetStatus stays until a test changes it.
    /// </summary>
    private sealed class StubUnit : AdUnit
    {
        public void SetStatus(LoadStatus status) => loadStatus = status;

        protected override void _ShowAds()
        {
        }

        protected override void _AdsNotShowedHandler()
        {
        }

        public override void Load()
        {
        }
    }

    /// <summary>
    /// The panel starts inactive, so a later active panel proves that Show raised it. The text sits
    /// on the panel itself, and isTimeStop decides whether the tests may expect a time scale of 0.
    /// </summary>
    private static LoadingScreenPopup Screen(bool isTimeStop)
    {
        var root = new SceneObject("LoadingScreenPopup");
        var screen = root.AddComponent<LoadingScreenPopup>();
        screen._panel = root.CreateChild("Panel");
        screen._panel.SetActive(false);
        screen._textCountdown = screen._panel.AddComponent<Text>();
        screen._isTimeStop = isTimeStop;
        screen.isAdsBreak = true;
        return screen;
    }

    [Fact]
    public void The_legacy_countdown_reads_5_to_0_over_2_5_seconds_of_real_time_then_shows_a_loaded_unit()
    {
        var screen = Screen(isTimeStop: true);
        var unit = new StubUnit();
        unit.SetStatus(AdUnit.LoadStatus.loaded);
        var shown = 0;
        var texts = new List<string>();
        screen.Show(unit, () => shown++, () => { });
        while (shown == 0 && texts.Count < 400)
        {
            // A text is stored only when it differs from the last one, so a digit that stays up
            // for many frames is listed once.
            if (screen._textCountdown!.Value.Length > 0 && (texts.Count == 0 || texts[^1] != screen._textCountdown.Value))
            {
                texts.Add(screen._textCountdown!.Value);
            }

            Assert.Equal(0f, Time.TimeScale);
            Host.Step();
        }

        Assert.Equal(["5", "4", "3", "2", "1", "0"], texts);
        Assert.Equal(1, shown);
        screen.Hide();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(screen._panel!.ActiveSelf);
    }

    [Fact]
    public void The_watchdog_takes_the_screen_down_at_4_2_seconds_and_still_answers_the_show()
    {
        var screen = Screen(isTimeStop: true);
        var unit = new StubUnit();
        unit.SetStatus(AdUnit.LoadStatus.loading);
        var answers = new List<string>();
        screen.Show(unit, () => answers.Add("show"), () => answers.Add("fail"));

        // The two runs bracket the limit: at 4.1 s the panel must still be up, and at 4.3 s it
        // must be gone.
        Host.RunFor(4.1);
        Assert.True(screen._panel!.ActiveSelf);
        Host.RunFor(0.2);

        Assert.False(screen._panel.ActiveSelf);
        Assert.Equal(["fail"], answers);
        Assert.Equal(1f, Time.TimeScale);
        // Five more seconds would expose a late second answer from a countdown that outlived the
        // screen.
        Host.RunFor(5);
        Assert.Equal(["fail"], answers);
    }

    [Fact]
    public void Work_queued_from_other_threads_and_during_the_pass_runs_in_the_next_pass_in_order()
    {
        var dispatcher = new SceneObject("Dispatcher").AddComponent<OmnipackMainThreadDispatcher>();
        var ran = new List<int>();
        var threads = new List<bool>();
        var worker = Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The loop variable is shared by all the lambdas, which run after the loop has
                // ended; without this copy they would add 100 rather than 0 to 99.
                var n = i;
                dispatcher.Enqueue(() =>
                {
                    ran.Add(n);
                    threads.Add(MainThread.IsMainThread);
                });
            }
        });
        worker.WaitForWorker();
        // Only the inner action adds to the list, so the expected count is 100 + 1, with -1 last.
        dispatcher.Enqueue(() => dispatcher.Enqueue(() => ran.Add(-1)));

        Host.Step();

        Assert.Equal(101, ran.Count);
        Assert.Equal(Enumerable.Range(0, 100), ran.Take(100));
        Assert.Equal(-1, ran[^1]);
        Assert.All(threads, Assert.True);
    }
}
