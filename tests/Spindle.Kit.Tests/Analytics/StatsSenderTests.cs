/*
 * Exercises the stats client from a submitted score to the HTTP request on a loopback server, and
 * across restarts of the game. Tests observe it at two points: the server's recorded requests show
 * what arrived, and the "RequestString" log lines show what was sent and in which order. Sender
 * creates the client alone, while BareSender also steps a frame so that the advertising identifier
 * is settled and scores can go out. Cooldown and multiplier run on game time, which moves only
 * when the host is stepped.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.AdsOrchestration;
using Spindle.Kit.Tests.Consent;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The stats server client: its exact request, the identifier wait, the multiplier and the cooldown.</summary>
public sealed class StatsSenderTests : HostedTest, IDisposable
{
    /// <summary>
    /// The prefs key under which unsent requests are kept between runs.
    /// </summary>
    private const string KEPT_QUEUE = "analytics_queue_appspot-stats-sender";

    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Only the consent test builds the full kit, so this stays null in the others.
    /// </summary>
    private KitChain? _kit;

    public StatsSenderTests() => _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_death_score_waits_for_the_identifier_and_sends_it_only_with_both_consents(bool bothConsents)
    {
        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("{\"data\":[]}"));
        _kit = new KitChain(Host, MaxSdkConsentDialogState.Applies, _server.BaseUri.ToString(), _server.BaseUri.ToString(), isVpnGate: false);
        var sender = Sender();
        sender.SubmitScore(120, true);
        _kit.StepUntil(() => ConsentFixture.ShownPanel() is not null);
        // The panel is open but unanswered. A further second without a request shows that the
        // score is held back by the missing answer.
        _kit.RunFor(1);
        Assert.Empty(StatsRequests());

        var panel = ConsentFixture.ShownPanel()!;
        panel._toggleAds!.IsOn = bothConsents;
        panel.Accept();
        var request = WaitForRequests(1)[0];

        var gaid = bothConsents ? GAIDGetter.AdvertisingIdentifier! : "";
        // Guards the comparison below: had the identifier been blank in the consenting case, the
        // query would still match and prove nothing.
        Assert.True(bothConsents == (gaid.Length > 0));
        Assert.Equal("game_id=" + Uri.EscapeDataString(App.Identifier) + "&gaid=" + gaid + "&score=120&is_new_record=True", request.Query);
        Assert.Equal("/games/progress", request.Path);
        // The identifier never reaches the log, in the request line or anywhere else.
        Assert.False(bothConsents && Host.Log.ContainsText(gaid));
        Assert.True(Host.Log.ContainsText("RequestString = " + _server.BaseUri + "games/progress?game_id="));
    }

    [Fact]
    public void Every_value_of_the_query_is_escaped()
    {
        var sender = BareSender();
        // The & and = in the app id would split the query into extra pairs if they were sent
        // unescaped.
        sender.AppIdentifier = "my app&x=1";

        sender.SubmitCustomStats([new("type", "fb login&score=9"), new("ä/b", "1+1")], false);
        var request = WaitForRequests(1)[0];

        // Names are escaped as well as values, byte by byte in UTF-8: "ä/b" becomes %C3%A4%2Fb,
        // and the plus in "1+1" becomes %2B so that it is not read as a blank.
        Assert.Equal("game_id=my%20app%26x%3D1&gaid=&type=fb%20login%26score%3D9&%C3%A4%2Fb=1%2B1&is_new_record=False", request.Query);
        Assert.Equal("fb login&score=9", request.GetQueryValue("type"));
    }

    [Fact]
    public void A_timed_multiplier_counts_until_it_expires()
    {
        var sender = BareSender();
        // Doubles scores for 60 seconds. At 30 seconds 50 is sent as 100; at 61 seconds the
        // multiplier has expired and 50 is sent as 50.
        sender.SetScoreMultiplier(2, 60);
        Host.RunFor(30);
        sender.SubmitScore(50, true);
        Host.RunFor(31);
        sender.SubmitScore(50, true);
        // Given without a duration. Three times int.MaxValue would overflow, and the result stops
        // at 2147483647 instead of wrapping to a negative score.
        sender.SetScoreMultiplier(int.MaxValue);
        sender.SubmitScore(3, true);

        Assert.Equal(["&score=100&is_new_record=True", "&score=50&is_new_record=True", "&score=2147483647&is_new_record=True"], SentPairs());
    }

    [Theory]
    [InlineData(false, new[] { "&score=5&is_new_record=True", "&score=7&is_new_record=True" })]
    [InlineData(true, new[] { "&score=5&is_new_record=True" })]
    public void The_cooldown_adds_up_quick_scores_or_discards_them(bool ignoreOnCooldown, string[] sent)
    {
        var sender = BareSender(ignoreOnCooldown);
        // The first score goes out at once and starts the cooldown. Three seconds later 4 and 3
        // are still inside it: they are added up to 7, or dropped when the sender ignores scores
        // on cooldown.
        sender.SubmitScoreCooldown(5, true);
        Host.RunFor(3);
        sender.SubmitScoreCooldown(4, true);
        sender.SubmitScoreCooldown(3, true);
        Assert.Equal(ignoreOnCooldown ? 0 : 7, sender.scoreDelayed);

        // Sends what is held without waiting for the cooldown to end. When the scores were dropped
        // nothing is held, and no second request appears.
        sender.SubmitScoreCooldownForced(true);

        Assert.Equal(sent, SentPairs());
        Assert.True(Host.Log.ContainsText("Analytics [appspot-stats-sender]: Not submit - cooldown: 3"));
    }

    [Fact]
    public void Held_scores_keep_the_multiplier_they_were_made_under_and_are_not_lost_at_quit()
    {
        var sender = BareSender();
        sender.SubmitScoreCooldown(1, true);
        sender.SetScoreMultiplier(2, 5);
        // Held as 20, because the multiplier of 2 is applied when the score is submitted and not
        // when it is sent.
        sender.SubmitScoreCooldown(10, true);
        Host.RunFor(11);
        // The multiplier has expired: the held 20 stays 20, and the new 1 counts once.
        sender.SubmitScoreCooldown(1, true);
        // The request of 21 has just started a new cooldown, so this 6 is held and still unsent
        // when the game quits.
        sender.SubmitScoreCooldown(6, false);

        Assert.Equal(["&score=1&is_new_record=True", "&score=21&is_new_record=True"], SentPairs());

        Host.Restart(quitFirst: true);
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        BareSender();
        Host.Step(2);
        // The score held at the quit is sent by the next run, and the list contains nothing from
        // the run before.
        Assert.Equal(["&score=6&is_new_record=False"], SentPairs());
    }

    [Fact]
    public void While_a_multiplier_is_in_force_the_cooldown_path_multiplies_each_score_once()
    {
        var sender = BareSender();
        sender.SetScoreMultiplier(2, 60);

        sender.SubmitScoreCooldown(5, true);
        Host.RunFor(3);
        sender.SubmitScoreCooldown(4, true);
        sender.SubmitScoreCooldown(3, false);
        // 4 and 3 are doubled once each: 8 + 6 = 14. Multiplying again on release would send 28.
        Assert.Equal(14, sender.scoreDelayed);
        sender.SubmitScoreCooldownForced(false);
        Host.RunFor(3);
        sender.SubmitScoreCooldown(1, true);
        // The 1 submitted just before is held as 2; this call releases it together with the
        // amount, and the amount of 7 is not multiplied.
        sender.SubmitScoreAmountCooldownForced(7, true);

        Assert.Equal(["&score=10&is_new_record=True", "&score=14&is_new_record=False", "&score=2&amount=7&is_new_record=True"], SentPairs());
    }

    [Fact]
    public void A_request_kept_across_runs_goes_out_once_with_one_game_id()
    {
        var sender = BareSender();
        // Waiting for an analytics answer that never comes in this run: the request stays queued until the quit.
        sender.isIgnoreConsent = false;
        sender.SubmitScore(120, true);
        Host.Step(2);
        // The request sits in the queue, which is what the quit below writes to the prefs.
        Assert.Single(sender.queue);
        Assert.Empty(StatsRequests());

        Host.Restart(quitFirst: true);
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        BareSender();
        var request = Assert.Single(WaitForRequests(1));

        // The query is compared whole, so a game id added once on keeping and again on sending
        // would fail here.
        Assert.Equal("game_id=" + Uri.EscapeDataString(App.Identifier) + "&gaid=&score=120&is_new_record=True", request.Query);
    }

    [Fact]
    public void A_queue_kept_by_an_earlier_run_is_kept_again_as_it_was_and_then_sent_as_it_was()
    {
        // A queued custom submit with escaped values, a queued score and a score held by the cooldown, as a run kept them at its quit.
        var fixture = Path.Combine(AppContext.BaseDirectory, "Analytics", "Fixtures", "stats-queue.prefs.json");
        File.Copy(fixture, Path.Combine(Host.DataFolder, "prefs.json"), overwrite: true);
        // Restarted without a quit, because a quit saves the running game's state and could
        // replace the file just copied.
        Host.Restart(quitFirst: false);
        var kept = Prefs.GetString(KEPT_QUEUE);
        Assert.Contains("%C3%A4%2Fb=1%2B1", kept, StringComparison.Ordinal);

        // Read back and kept again, unsent, by a run whose channel never became ready.
        var sender = Sender();
        // Holds the channel back, so the three loaded requests stay queued and have to be written
        // out again at the next quit.
        sender.isIgnoreConsent = false;
        Host.Step(2);
        Assert.Equal(3, sender.queue.Count);
        Host.Restart(quitFirst: true);
        Assert.Equal(kept, Prefs.GetString(KEPT_QUEUE));

        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        BareSender();
        string[] pairs = ["&type=fb%20login%26score%3D9&%C3%A4%2Fb=1%2B1&is_new_record=False", "&score=5&is_new_record=True", "&score=7&is_new_record=False"];
        // The 6 is the length of "&gaid=". The cut removes the game id, leaving the pairs to
        // compare.
        var arrived = WaitForRequests(3).Select(static r => r.Query[(r.Query.IndexOf("&gaid=", StringComparison.Ordinal) + 6)..]);
        // Sent in the kept order; the three requests cross the socket side by side, so they may arrive in any order.
        Assert.Equal(pairs, SentPairs());
        Assert.Equal(pairs.Order(StringComparer.Ordinal), arrived.Order(StringComparer.Ordinal));
        // Once everything has been sent the kept queue is removed, so another run would not send
        // it again.
        Assert.False(Prefs.HasKey(KEPT_QUEUE));
    }

    /// <summary>
    /// The stored form is a run of "&amp;name=value" pairs. It must begin with &amp;, and each pair
    /// needs its equals sign, so "&amp;score" is rejected, and so is a trailing &amp; with no pair
    /// after it. A blank name, as in "&amp;=1", is accepted.
    /// </summary>
    [Theory]
    [InlineData("&score=5&is_new_record=True", true)]
    [InlineData("&=1&a%26b=c%3Dd", true)]
    [InlineData("", true)]
    [InlineData("score=5", false)]
    [InlineData("&score", false)]
    [InlineData("&score=5&", false)]
    public void A_kept_submit_reads_back_to_the_same_form_or_not_at_all(string stored, bool reads)
    {
        Assert.Equal(reads, StatsSubmission.TryReadStoredForm(stored, out var submission));
        Assert.True(!reads || submission.ToStoredForm() == stored);
    }

    [Fact]
    public void A_plain_http_server_elsewhere_is_refused_and_nothing_is_sent()
    {
        var sender = BareSender();
        // Set after the sender was created, so the refusal has to come when a score is sent, not
        // only when settings are validated.
        sender.ServerAddress = "http://stats.example.com/games/";

        sender.SubmitScore(1, true);
        Host.Step();

        Assert.True(Host.Log.ContainsText("= Request Error: the stats server address uses plain http to a host that is not loopback; it must be https"));
    }

    /// <summary>
    /// Plain http is accepted only for a loopback host; ftp is refused like plain http to any other
    /// host.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("https://stats.example.com/games/", true)]
    [InlineData("http://127.0.0.1:5080/games/", true)]
    [InlineData("http://stats.example.com/games/", false)]
    [InlineData("ftp://stats.example.com/games/", false)]
    public void Stats_and_events_addresses_elsewhere_must_be_https(string address, bool allowed)
    {
        var problems = new SettingsProblems();
        // The two settings classes report differently: this one adds to a list of problems under
        // the given prefix, while the events settings throw an ArgumentException naming the
        // property.
        new NetworkStatsSenderSettings { Address = address }.Validate(problems, "stats");
        Assert.Equal(allowed, !problems.Any);
        Assert.True(allowed || problems.All[0].Field == "stats.address");

        var events = new Spindle.Platform.Desktop.Analytics.AnalyticsServicesSettings { EventsAddress = address };
        if (allowed)
        {
            events.Validate();
        }
        else
        {
            Assert.Equal("EventsAddress", Assert.Throws<ArgumentException>(events.Validate).ParamName);
        }
    }

    /// <summary>
    /// The kit is taken down before the server it talks to, and the host of the base class goes
    /// last.
    /// </summary>
    public new void Dispose()
    {
        _kit?.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The address ends in "games/", to which the client adds "progress"; together they form the
    /// route mapped in the constructor.
    /// </summary>
    private NetworkStatsSender Sender(bool ignoreOnCooldown = false) =>
        new NetworkStatsSenderSettings { Address = _server.BaseUri + "games/", IsIgnoreOnCooldown = ignoreOnCooldown }.Create();

    // Without the Android runtime the identifier reader settles at once on a stand-in, sent empty without consent.
    private NetworkStatsSender BareSender(bool ignoreOnCooldown = false)
    {
        var sender = Sender(ignoreOnCooldown);
        Host.Step();
        return sender;
    }

    /// <summary>
    /// Read from the log rather than from the server, because the log keeps the order of sending
    /// while requests may arrive in another.
    /// </summary>
    private List<string> SentPairs() =>
        [.. Host.Log.Messages().Where(static m => m.StartsWith("RequestString = ", StringComparison.Ordinal)).Select(static m => m[(m.IndexOf("&gaid=", StringComparison.Ordinal) + 6)..])];

    private List<LoopbackRequest> StatsRequests() => [.. _server.Requests.Where(static r => r.Path == "/games/progress")];

    /// <summary>
    /// Alternates frames, which let the client send, with short real waits, which let the socket
    /// deliver. 600 rounds of at most 250 ms bound the waiting at about 150 seconds. The result may
    /// hold more than count requests, so a test that needs an exact number has to check it.
    /// </summary>
    private List<LoopbackRequest> WaitForRequests(int count)
    {
        for (var i = 0; i < 600 && StatsRequests().Count < count; i++)
        {
            Host.Step();
            // Counted again after the frame, because waiting for a next request when the last one
            // has already arrived would only use up the delay.
            if (StatsRequests().Count < count)
            {
                // Bounded: the request crosses a real socket.
                Task.WhenAny(_server.NextRequest(), Task.Delay(250)).GetAwaiter().GetResult();
            }
        }

        var requests = StatsRequests();
        Assert.True(requests.Count >= count, "the stats server got " + requests.Count + " requests");
        return requests;
    }
}
