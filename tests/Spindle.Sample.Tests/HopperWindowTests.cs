/*
 * Launches the sample as a separate process and judges it from outside by three kinds of evidence:
 * the text of Player.log, counts of exact colours in screenshots, and rows in the embedded
 * server's database. Each test writes its own settings, then passes HopperRun.RunAsync a script of
 * clicks, keys and shots tied to frame numbers. Those numbers hold only because the step and seed
 * are fixed, so a change to the game's timing or layout means revisiting the frames and boxes
 * here. RunAsync returns after the process has exited, so log, images and database are read when
 * the run is over.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Spindle.Sample.Tests;

/// <summary>
/// The sample game in the real window, played through its scripted input as a player meets it: the consent
/// panel at first launch, one more try for a watched rewarded advert, an interstitial between two runs,
/// and a run's score and events arriving at the kit server the game runs inside itself.
/// </summary>
public sealed partial class HopperWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// Also the colour looked for in RunnerOnLedge, so it stands for the runner as well as the play
    /// button.
    /// </summary>
    private const string PlayOrange = "#FF5A36";
    private const string ContinueTeal = "#12B8A6";
    /// <summary>
    /// At about 1/60 s a frame this is 2.5 s in. Shots of the unanswered consent panel must come
    /// earlier, as the one at frame 130 does.
    /// </summary>
    private const int ConfirmFrame = 150;
    /// <summary>
    /// Leaves 170 frames, about 2.8 s, after the consent click for the panel to go and the menu to
    /// take clicks.
    /// </summary>
    private const int PlayFrame = 320;

    /// <summary>Past the first ledge, the first fall comes about 110 frames after the play button.</summary>
    private const int OfferFrame = 470;

    /// <summary>
    /// 280 × 90 is 25,200 pixels. The checks ask for over 20,000 when the button shows, leaving
    /// room for its label and edges, and under 500 when it must not.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height) PlayBox = (130, 355, 280, 90);
    /// <summary>
    /// Covers the whole of PlayBox, since both buttons sit at the same height; only the colour
    /// tells which one is up. It holds 30,600 pixels, of which the offer must fill more than
    /// 25,000.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height) ContinueBox = (100, 355, 340, 90);
    /// <summary>
    /// 1,600 pixels where the runner stands on a ledge. Requiring more than 1,400 of them means a
    /// runner still falling or out of place does not pass.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height) RunnerOnLedge = (122, 618, 40, 40);

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and starts as a first
    /// launch, while the display is shared by the class.
    /// </summary>
    private readonly TestFolder _folder = new("hopper-window-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_first_launch_asks_for_consent_the_answer_starts_the_adverts_and_the_next_launch_does_not_ask()
    {
        var settings = HopperRun.WriteSettings(_folder.Path);
        var data = _folder.DataFolder;

        // The panel is shot at frame 130, answered at 150, and the menu shot at 380, which gives
        // the adverts 230 frames to start and show a banner.
        var first = await HopperRun.RunAsync(
            display.Display, settings, data, 400,
            [.. _folder.Shot(130, "asked"), "--click", HopperRun.Click(HopperRun.ConsentConfirm, ConfirmFrame), .. _folder.Shot(380, "menu")]);

        // The panel fetches its texts from the kit server only when it asks.
        Assert.Single(HopperRun.LinesWith(first, "#GDPR_Consent: Request http://127.0.0.1:"));
        Assert.Contains("###GDPRConsent: submitUserConsentAds called with value:True", first, StringComparison.Ordinal);
        Assert.Contains("### [ADS]: AdUnits Inited!", first, StringComparison.Ordinal);
        Assert.True(ScreenPixels.CountIs(_folder.Load("asked"), HopperRun.ConsentConfirmBox, HopperRun.ConsentPink) > 12000, "no consent panel at the first launch");
        Assert.True(ScreenPixels.CountIs(_folder.Load("asked"), PlayBox, PlayOrange) < 500, "the menu showed through the consent panel");
        var menu = _folder.Load("menu");
        Assert.True(ScreenPixels.CountIs(menu, PlayBox, PlayOrange) > 20000, "no menu after the answer");
        Assert.True(ScreenPixels.CountIs(menu, HopperRun.BannerBottom, HopperRun.BannerYellow) > 9000, "no banner on the menu once the answer started the adverts");

        // Same data folder and no click: the menu can only be there by frame 60 if the first
        // answer was stored.
        var second = await HopperRun.RunAsync(display.Display, settings, data, 200, _folder.Shot(60, "again"));

        // Relies on Player.log holding the latest launch only; the first launch's request line
        // would otherwise be found here.
        Assert.Empty(HopperRun.LinesWith(second, "#GDPR_Consent: Request "));
        // The stored answer is still handed on at each launch, without the panel.
        Assert.Contains("###GDPRConsent: submitUserConsentAds called with value:True", second, StringComparison.Ordinal);
        Assert.True(ScreenPixels.CountIs(_folder.Load("again"), HopperRun.ConsentConfirmBox, HopperRun.ConsentPink) < 2000, "the second launch asked again");
        Assert.True(ScreenPixels.CountIs(_folder.Load("again"), PlayBox, PlayOrange) > 20000, "no menu at the second launch");
    }

    [Fact]
    public async Task A_fall_offers_one_more_try_and_a_rewarded_watched_to_the_end_puts_the_runner_back_on_a_ledge()
    {
        var settings = HopperRun.WriteSettings(_folder.Path);

        // The close click at 800 comes 320 frames, about 5.3 s, after the click that asks for the
        // advert at 480. That is only some 20 frames more than the five seconds the reward needs,
        // so moving either click closer loses the reward.
        var log = await HopperRun.RunAsync(
            display.Display, settings, _folder.DataFolder, 1000,
            [
                "--click", HopperRun.Click(HopperRun.ConsentConfirm, ConfirmFrame),
                "--click", HopperRun.Click(HopperRun.PlayButton, PlayFrame),
                .. _folder.Shot(OfferFrame, "offer"),
                "--click", HopperRun.Click(HopperRun.ContinueButton, 480),
                .. _folder.Shot(600, "advert"),
                // The test network's rewarded advert earns its reward after five seconds.
                "--click", HopperRun.Click(HopperRun.AdvertClose, 800),
                .. _folder.Shot(830, "resumed"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("offer"), ContinueBox, ContinueTeal) > 25000, "no one-more-try offer after the fall");
        Assert.True(ScreenPixels.CountIs(_folder.Load("advert"), HopperRun.AdvertCard, HopperRun.RewardedGreen) > 40000, "no rewarded advert over the game");
        var resumed = _folder.Load("resumed");
        Assert.True(ScreenPixels.CountIs(resumed, ContinueBox, ContinueTeal) < 500, "the offer stayed up after the watched advert");
        Assert.True(ScreenPixels.CountIs(resumed, RunnerOnLedge, PlayOrange) > 1400, "the runner is not back on a ledge");

        var watched = Assert.Single(HopperRun.LinesWith(log, "Hopper: one more try watched"));
        // LinesWith gives line indexes, so a greater one means later in the log: the game grants
        // the try only after the advert has closed.
        Assert.True(watched > Assert.Single(HopperRun.LinesWith(log, "[TestAdNetwork] rewarded hidden, watched to the end")));
        Assert.Single(HopperRun.LinesWith(log, "[TestAdNetwork] rewarded displayed"));
        // One more try only: the next fall ends the run, with no second offer.
        Assert.Equal(2, HopperRun.LinesWith(log, "Hopper: fell at score").Count);
        Assert.True(Assert.Single(HopperRun.LinesWith(log, "Hopper: run ended with score")) > watched);
    }

    [Fact]
    public async Task An_interstitial_comes_between_two_runs_after_the_ad_break_and_the_menu_is_back_once_it_closes()
    {
        // The pacing rule, not the shipped first minute: the first interstitial may come at once.
        var settings = HopperRun.WriteSettings(_folder.Path, delayFirst: 0, rewardedFill: 0);

        // No rewarded advert is filled, so the script has no offer to answer after the fall. Frame
        // 400 is 80 frames into the run, before the fall expected near 430. The close button needs
        // about 120 frames to unlock, so the interstitial must be up by about frame 680 for the
        // click at 800 to work.
        var log = await HopperRun.RunAsync(
            display.Display, settings, _folder.DataFolder, 900,
            [
                "--click", HopperRun.Click(HopperRun.ConsentConfirm, ConfirmFrame),
                "--click", HopperRun.Click(HopperRun.PlayButton, PlayFrame),
                .. _folder.Shot(400, "playing"),
                .. _folder.Shot(700, "interstitial"),
                // Its close button unlocks after two seconds.
                "--click", HopperRun.Click(HopperRun.AdvertClose, 800),
                .. _folder.Shot(840, "menu"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("playing"), HopperRun.AdvertCard, HopperRun.InterstitialPurple) == 0, "an interstitial during the run");
        Assert.True(ScreenPixels.CountIs(_folder.Load("interstitial"), HopperRun.AdvertCard, HopperRun.InterstitialPurple) > 40000, "no interstitial after the run");
        Assert.True(ScreenPixels.CountIs(_folder.Load("menu"), PlayBox, PlayOrange) > 20000, "no menu once the interstitial closed");
        Assert.True(ScreenPixels.CountIs(_folder.Load("menu"), HopperRun.AdvertCard, HopperRun.InterstitialPurple) < 500, "the interstitial stayed up");

        var ended = Assert.Single(HopperRun.LinesWith(log, "Hopper: run ended with score"));
        var displayed = Assert.Single(HopperRun.LinesWith(log, "[TestAdNetwork] interstitial displayed"));
        Assert.True(displayed > ended, "the interstitial came before the run ended");
        // One start only: closing the advert leads to the menu and does not begin another run by
        // itself.
        Assert.Single(HopperRun.LinesWith(log, "Hopper: run started"));
    }

    [Fact]
    public async Task A_run_s_score_and_events_arrive_at_the_kit_server_inside_the_game()
    {
        var settings = HopperRun.WriteSettings(_folder.Path, rewardedFill: 0);
        var data = _folder.DataFolder;

        // One jump clears the first gap.
        var log = await HopperRun.RunAsync(
            display.Display, settings, data, 900,
            ["--click", HopperRun.Click(HopperRun.ConsentConfirm, ConfirmFrame), "--click", HopperRun.Click(HopperRun.PlayButton, PlayFrame), "--key", "Space@405"]);

        // When the log has no such line, int.Parse throws and the test fails here, before the
        // database is read.
        var score = int.Parse(EndedWith().Match(log).Groups["score"].Value, CultureInfo.InvariantCulture);
        Assert.True(score > 0, "the jump cleared no gap:\n" + log);
        Assert.Contains("Analytics [appspot-stats-sender]: = Request responce: OK", log, StringComparison.Ordinal);

        var stats = Rows(data, "SELECT app_id, score, is_new_record FROM stats");
        var row = Assert.Single(stats);
        // SQLite integers come back as long, so the expected values must be long too, or the
        // comparison fails on type. The folder is fresh, so the first positive score is a new
        // record.
        Assert.Equal(["com.spindlestudio.hopper", (long)score, 1L], row);
        var events = Rows(data, "SELECT name, params FROM events WHERE app_id = 'com.spindlestudio.hopper'");
        Assert.Contains(events, e => (string)e[0]! == "hop_run_started");
        Assert.Contains(events, e => (string)e[0]! == "hop_run_ended" && (string)e[1]! == "{\"score\":" + score.ToString(CultureInfo.InvariantCulture) + "}");
    }

    [Fact]
    public async Task A_damaged_prefs_file_is_kept_aside_and_the_game_starts_as_at_a_first_launch()
    {
        var settings = HopperRun.WriteSettings(_folder.Path);
        var data = _folder.DataFolder;
        Directory.CreateDirectory(data);
        // JSON cut off in the middle of a value, as a write that stopped halfway would leave it.
        const string damaged = "{\"version\":1,\"entries\":{\"HOPPER_BEST\":{\"int\":";
        File.WriteAllText(Path.Combine(data, "prefs.json"), damaged);

        var log = await HopperRun.RunAsync(display.Display, settings, data, 200, [.. _folder.Shot(190, "menu")]);

        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains("kept it as '" + aside + "'", log, StringComparison.Ordinal);
        // Nothing has been clicked by frame 190, so the consent panel, not the menu, is what the
        // shot must show.
        Assert.True(ScreenPixels.CountIs(_folder.Load("menu"), HopperRun.ConsentConfirmBox, HopperRun.ConsentPink) > 12000, "the damaged prefs stopped the first launch's consent panel");
    }

    [GeneratedRegex(@"Hopper: run ended with score (?<score>\d+)")]
    private static partial Regex EndedWith();

    /// <summary>The embedded kit server's rows, read past the server from its database file.</summary>
    private static List<object?[]> Rows(string dataFolder, string sql)
    {
        // ReadOnly makes a missing database an error instead of creating an empty one. Without
        // pooling, disposing the connection really closes the file, so the test folder can be
        // deleted.
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(dataFolder, "kit-server", "kit-server.db") + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            // A new array for each row, because the list keeps the reference; a shared one would
            // make all rows equal the last.
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }
}
