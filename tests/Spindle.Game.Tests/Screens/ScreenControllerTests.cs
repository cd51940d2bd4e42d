/*
 * Drives the real game scene through its controller and its buttons, and reads the outcome from
 * the UI's panels and texts, the stored preferences, the host's log and a test ad network. Each
 * test stores the preferences it depends on and installs the ad network before StartGame, so the
 * scene finds them when it loads. TapButton steps one frame after the press, so a check right
 * behind it sees what the press did at once. Ads take longer and are waited for with RunUntil
 * under a time limit.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Screens;
using Spindle.Game.Tests.Support;
using Spindle.Platform.Desktop.Ads;
using Spindle.Testing;
using static Spindle.Game.Tests.Screens.ScreenHarness;

namespace Spindle.Game.Tests.Screens;

/// <summary>The screens a player moves through: which panels each state shows, the texts, the ad requests and the buttons.</summary>
public sealed class ScreenControllerTests : HostedTest
{
    public ScreenControllerTests()
        : base(new HeadlessHostOptions { AssetsFolder = RepoPaths.Assets })
    {
    }

    /// <summary>
    /// MENU here is the state reached by pressing play after a death, not the opening menu, which
    /// is why its row expects the game panel and no menu panel.
    /// </summary>
    public static TheoryData<states, bool, bool, bool, bool> StateTable => new()
    {
        // state, menu, game, end, one-more-try
        { states.MENU, false, true, false, false },
        { states.PLAY, false, true, false, false },
        { states.STOPPED, false, true, false, true },
        { states.DEATH, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(StateTable))]
    public void Each_state_shows_its_panels_and_writes_its_texts(states state, bool menu, bool game, bool end, bool oneMoreTry)
    {
        Prefs.SetInt("HIGHSCORE", 2);
        StartGame(Host);
        Assert.True(Shown(Ui._panelMenu));
        Assert.False(Shown(Ui._panelGame));
        // Stored after the scene has started, so the "4" expected below can come from a text
        // written during play, not from one written at load.
        Prefs.SetInt("SPECIALPOINTS", 4);

        Controller.Play();
        if (state == states.STOPPED)
        {
            Controller.StopForAds();
        }
        else if (state is states.DEATH or states.MENU)
        {
            // Three points beat the stored high score of 2, which lets the last check tell the old
            // value from the new.
            Controller.AddScore(3);
            Controller.Death();
            if (state == states.MENU)
            {
                // The restart broadcasts MENU to this scene's screens just before the reload replaces them.
                Controller.Play();
            }
        }

        Assert.Equal(state, Controller.state);
        Assert.Equal(
            (menu, game, end, oneMoreTry),
            (Shown(Ui._panelMenu), Shown(Ui._panelGame), Shown(Ui._panelEnd), Shown(Ui._panelOneMoreTry)));
        Assert.Equal("4", Ui._textStars!.Value);
        if (state == states.DEATH)
        {
            Assert.Equal("SCORE: 3", Ui._textEndScore!.Value);
            Assert.Equal("4", Ui._textEndStars!.Value);
        }

        // The high score text is not rewritten by the death itself: with 3 scored against a stored
        // 2 it still reads 2 on the end screen, and turns to 3 when MENU is broadcast.
        Assert.Equal(state == states.MENU ? "HIGHSCORE: 3" : "HIGHSCORE: 2", Ui._textHighScore!.Value);
    }

    [Fact]
    public void Play_after_a_death_with_an_armed_interstitial_asks_for_it_once_and_restarts_at_once()
    {
        var network = TestAds.Install(Host);
        // A score of 1 stays below the stored 10, so this death sets no new record.
        Prefs.SetInt("HIGHSCORE", 10);
        StartGame(Host);
        TapButton(Host, "ButtonPlay");
        Controller.AddScore(1);
        Controller.Death();
        Host.Step();
        Assert.True(GameplayController.showInter);

        TapButton(Host, "ButtonPlayAgain");

        // One frame after the press the flag is cleared and the state is already MENU, so the
        // restart has not waited for the ad, which is waited for further down.
        Assert.False(GameplayController.showInter);
        Assert.Equal(states.MENU, Controller.state);
        Assert.Contains(Host.Log.Entries, e => e.Message == "Show inter 1");
        Host.RunUntil(() => network.Current is not null, 2);
        Assert.Equal(TestAdvertFormat.Interstitial, network.Current!.Format);
        network.Current.Close();
        network.WaitForHiddenEvent();
        // The first ad must be finished and logged before the next match starts, so that the count
        // at the end shows whether that match asked for another.
        Host.RunUntil(() => Host.Log.Entries.Any(e => e.Message == "interstitial shown"), 2);
        Assert.True(Shown(Ui._panelMenu));

        TapButton(Host, "ButtonPlay");
        Host.Step(3);
        Assert.Equal(states.PLAY, Controller.state);
        Assert.Equal(1, network.ShownCount);
    }

    [Theory]
    [InlineData("watched", states.STOPPED, true)]
    [InlineData("closed early", states.DEATH, false)]
    [InlineData("no fill", states.DEATH, false)]
    [InlineData("no ads manager", states.DEATH, false)]
    public void Accepting_the_offer_resumes_only_after_a_watched_video(string video, states after, bool resumePanel)
    {
        // The cases differ in their setup: no network at all, a network with a fill rate of 0, and
        // a network that fills, whose ad is then closed before or after the reward is earned.
        TestAdNetwork? network = video == "no ads manager" ? null : TestAds.Install(Host, fillRate: video == "no fill" ? 0 : 1);
        StartGame(Host);
        Controller.Play();
        StopForOffer(Host);

        TapButton(Host, "ButtonContinue");
        Assert.False(Shown(Ui._panelOneMoreTry));
        // Without a network or a fill no ad will appear, so waiting for one would run into the
        // limit; the outcome must arrive within the three frames below.
        if (network is not null && video != "no fill")
        {
            Host.RunUntil(() => network.Current is not null, 5);
            if (video == "watched")
            {
                Host.RunUntil(() => network.Current!.IsRewardEarned, 3);
            }

            network.Current!.Close();
        }

        Host.Step(3);
        Assert.Equal(after, Controller.state);
        Assert.Equal(resumePanel, Shown(Ui._panelTryWait));
        // A watched video does not restart play by itself: the match stays STOPPED behind the
        // waiting panel until the player presses resume.
        if (resumePanel)
        {
            TapButton(Host, "ButtonResume");
            Assert.Equal(states.PLAY, Controller.state);
            Assert.False(Shown(Ui._panelTryWait));
        }
    }

    [Fact]
    public void Declining_the_offer_ends_the_match_and_asks_for_an_interstitial_in_the_same_press()
    {
        var network = TestAds.Install(Host);
        StartGame(Host);
        Controller.Play();
        StopForOffer(Host);

        TapButton(Host, "ButtonNoThanks");

        // These checks come one frame after the press and before any wait for the ad, which is
        // what holds the state change, the panels and the request to the same press.
        Assert.Equal(states.DEATH, Controller.state);
        Assert.False(Shown(Ui._panelOneMoreTry));
        Assert.True(Shown(Ui._panelEnd));
        Assert.Contains(Host.Log.Entries, e => e.Message == "Show inter 2");
        Host.RunUntil(() => network.Current is not null, 2);
        network.Current!.Close();
        network.WaitForHiddenEvent();
        Host.RunUntil(() => Host.Log.Entries.Any(e => e.Message == "interstitial shown after stop on ads"), 2);
    }

    [Fact]
    public void Score_and_star_events_write_the_in_game_texts()
    {
        StartGame(Host);
        TapButton(Host, "ButtonPlay");

        Controller.AddScore(1);
        Controller.AddScore(1);
        Controller.CollectStar(1);

        Assert.Equal(("2", "1"), (Ui._textScore!.Value, Ui._textStars!.Value));
    }

    [Theory]
    [InlineData(998, 2, "1000", "1000")]
    [InlineData(9999, 1, "10000", "1001")]
    [InlineData(123455, 1, "123456", "1001")]
    public void Counts_past_the_cached_texts_are_written_digit_for_digit(int stars, int picked, string starsText, string scoreText)
    {
        Prefs.SetInt("SPECIALPOINTS", stars);
        StartGame(Host);
        TapButton(Host, "ButtonPlay");

        // The score reaches 999 first and takes the rest in one step, so it goes from three digits
        // to four while on screen: for "1001" the second step adds 2. The stars gain a digit
        // through single pickups, as 998 plus two gives 1000.
        Controller.AddScore(999);
        Controller.AddScore(int.Parse(scoreText, System.Globalization.CultureInfo.InvariantCulture) - 999);
        for (var i = 0; i < picked; i++)
        {
            Controller.CollectStar(1);
        }

        Assert.Equal((scoreText, starsText), (Ui._textScore!.Value, Ui._textStars!.Value));
    }

    [Fact]
    public void A_count_gaining_a_digit_in_play_is_shown_without_allocating()
    {
        Prefs.SetInt("SPECIALPOINTS", 999);
        StartGame(Host);
        TapButton(Host, "ButtonPlay");
        Host.Step();
        // Formats a number once before the measurement, so that one-off setup in the formatting
        // code is not counted against the texts.
        Span<char> warm = stackalloc char[16];
        int.MaxValue.TryFormat(warm, out _, default, System.Globalization.CultureInfo.InvariantCulture);

        // The counter covers the current thread, so the writes and the canvas updates between the
        // two readings have to run here, with nothing else in between.
        var before = GC.GetAllocatedBytesForCurrentThread();
        NumberText.Write(Ui._textStars, 1000);
        NumberText.Write(Ui._textScore, 1000);
        Canvas.ForceUpdateCanvases();
        // The largest int has ten digits, so this write takes the star text from four digits to
        // the longest a count can need.
        NumberText.Write(Ui._textStars, int.MaxValue);
        NumberText.Write(Ui._textScore, 10000);
        Canvas.ForceUpdateCanvases();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The texts are read after the second counter reading, so a string made by reading Value
        // would not spoil the expected zero.
        Assert.Equal((0L, "2147483647", "10000"), (allocated, Ui._textStars!.Value, Ui._textScore!.Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_night_toggle_starts_on_the_stored_mode_and_switches_it(bool storedNight)
    {
        // Stored before the scene loads, because both the toggle and the controller are expected
        // to start on this value.
        Prefs.SetInt("Night", storedNight ? 1 : 0);
        StartGame(Host);
        Assert.Equal(storedNight, Ui._toggleNight!.IsOn);
        Assert.Equal(storedNight, Controller.isNight);

        Host.Tap(Centre(Ui._toggleNight.SceneObject));

        Assert.Equal(!storedNight, Controller.isNight);
        // The tap must reach the stored preference as well as the running match: a stored 1
        // becomes 0, and a stored 0 becomes 1.
        Assert.Equal(storedNight ? 0 : 1, Prefs.GetInt("Night"));
    }

    [Fact]
    public void The_banner_shows_with_the_game_panel_and_hides_with_the_menu_after_its_first_show()
    {
        var network = TestAds.Install(Host);
        StartGame(Host);
        Host.Step(2);
        // The banner already exists at the menu but is inactive, so the checks below watch one
        // object being switched on.
        var banner = Assert.Single(network.Banners);
        Assert.False(banner.SceneObject.ActiveSelf);

        // Going to the skins and back shows the menu again before any match, and that must not
        // bring the banner out.
        TapButton(Host, "ButtonSkins");
        TapButton(Host, "ButtonBack");
        Assert.False(banner.SceneObject.ActiveSelf);
        TapButton(Host, "ButtonPlay");
        Host.Step(2);

        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.False(banner.IsTop);
        Assert.Contains(Host.Log.Entries, e => e.Message == "### [ADS]: Hide Banner ? True");
    }

    [Fact]
    public void The_privacy_link_opens_its_page()
    {
        StartGame(Host);

        TapButton(Host, "ButtonPrivacy");

        Assert.Equal(["https://spindle-studio.example/privacy"], Host.Urls.Opened);
    }
}
