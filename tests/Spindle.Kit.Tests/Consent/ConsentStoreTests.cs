/*
 * Follows the consent store from the mediation network's consent state to the stored and announced
 * answers. Where the rules apply and no usable answer is stored, the store downloads its texts,
 * retries failed requests, shows the panel and waits for Accept; otherwise it settles without a
 * request. Tests set preferences, server routes and the network first, then call Start, which
 * records announcements in one shared list, and step frames until the panel or the answers appear.
 * That list keeps the order of the two events, which differs between settling and GetConsent.
 */
using System.Text;
using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Kit.Platform;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Consent;

/// <summary>When the question is asked, with which texts, and what is stored and announced.</summary>
public sealed class ConsentStoreTests : HostedTest, IDisposable
{
    /// <summary>
    /// Several scripts and a Windows line end, to show that the text reaches the panel unchanged.
    /// </summary>
    private const string MAIN = "Bienvenue ! Wir schützen Ihre Daten.\r\nЗдравствуйте — 欢迎";
    private const string LINKS = "Our partners:\r\n\r\nhttps://partner.example/privacy";
    private readonly LoopbackHttpServer _server = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// A request that is never answered ends after one virtual second, which keeps the retry tests
    /// within their limits.
    /// </summary>
    public ConsentStoreTests() => Host.Engine.Web.DefaultTimeoutSeconds = 1;

    public static TheoryData<LoopbackContentEncoding> Encodings => [LoopbackContentEncoding.None, LoopbackContentEncoding.Gzip, LoopbackContentEncoding.Deflate];

    /// <summary>
    /// Both answers become yes for this run only. With no saved mark in the preferences, the next
    /// run has to look at the consent state again.
    /// </summary>
    [Theory]
    [InlineData(MaxSdkConsentDialogState.DoesNotApply, "###No need to show consent")]
    [InlineData(MaxSdkConsentDialogState.Unknown, "###Consent state is unknown - check next time")]
    public void Where_the_rules_do_not_apply_or_cannot_tell_both_answers_are_yes_and_nothing_is_stored(MaxSdkConsentDialogState state, string line)
    {
        ConsentFixture.Network(Host, state);
        var store = Start();

        // Waiting for the adverts answer is enough, since analytics is announced before it.
        ConsentFixture.StepUntil(Host, () => store.IsConsentAdsSet);

        Assert.True(Host.Log.ContainsText(line));
        Assert.True(store.IsConsentAds && store.IsConsentAnalytics);
        Assert.Equal(["analytics True", "ads True"], _events);
        Assert.False(Prefs.HasKey(GDPRConsent.KEY_CONSENT_SAVED));
        Assert.Empty(_server.Requests);
        Assert.Null(ConsentFixture.ShownPanel());
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_first_run_downloads_the_texts_shows_them_and_stores_the_answers_analytics_first(LoopbackContentEncoding encoding)
    {
        // The version and extra fields are unknown to the store and must be ignored. The analytics
        // text is left out on purpose.
        var body = "{\"version\":7,\"data\":[{\"name\":\"main_text\",\"text\":" + Quote(MAIN) + ",\"extra\":1},"
            + "{\"name\":\"ads_text\",\"text\":\"Net A, Net B\"},{\"name\":\"links_to_partners\",\"text\":" + Quote(LINKS) + "}]}";
        _server.Map(ConsentFixture.TEXTS_PATH, _ => new LoopbackResponse { Body = Encoding.UTF8.GetBytes(body), Encoding = encoding, Headers = { ["Content-Type"] = "application/json; charset=utf-8" } });
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        var store = Start();

        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);
        var panel = ConsentFixture.ShownPanel()!;

        Assert.Equal(MAIN, panel._textMain!.Value);
        Assert.Equal("Net A, Net B", panel._textAds!.Value);
        // Missing from the document: the layout's own text stays.
        Assert.Equal("", panel._textAnalytics!.Value);
        // The text is split at the line feed only, so each carriage return stays: the blank line
        // becomes a button holding just one.
        Assert.Equal(["Our partners:\r", "\r", "https://partner.example/privacy"], LinkLines(panel));
        Assert.False(Host.Log.ContainsText(MAIN));

        panel._toggleAnalytics!.IsOn = false;
        panel._toggleAds!.IsOn = true;
        panel.Accept();

        Assert.Equal(["analytics False", "ads True"], _events);
        // Saved mark, adverts, analytics: the adverts yes and analytics no chosen above give 1, 1,
        // 0.
        Assert.Equal((1, 1, 0), (Prefs.GetInt(GDPRConsent.KEY_CONSENT_SAVED), Prefs.GetInt(GDPRConsent.KEY_ADS_LAST_TIME), Prefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME)));
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Single(_server.Requests);
        Assert.True(store.IsConsentAdsSet && store.IsConsentAnalyticsSet);
    }

    [Fact]
    public void Stored_answers_are_reused_on_the_next_run_without_a_download()
    {
        // Differing answers, so that a mix-up of the two keys would show.
        ConsentFixture.SetStored(saved: 1, ads: 0, analytics: 1, repaired: true);
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        var store = Start();

        ConsentFixture.StepUntil(Host, () => store.IsConsentAdsSet);

        Assert.Equal(["analytics True", "ads False"], _events);
        Assert.Equal((true, false, true, true), (store._isConsentAdsSet, store._isConsentAds, store._isConsentAnalyticsSet, store._isConsentAnalytics));
        Assert.Empty(_server.Requests);
        Assert.Null(ConsentFixture.ShownPanel());
    }

    /// <summary>
    /// Without the repair mark, adverts 1 with analytics 0 brings the question back, while 1 with 1
    /// is kept. The mark is written in both cases, which is what limits the repair to one run.
    /// </summary>
    [Theory]
    // Older versions could store ads yes with analytics no: such users are asked again, once.
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    public void The_repair_of_older_answers_runs_once(int ads, int analytics, bool asksAgain)
    {
        ConsentFixture.SetStored(saved: 1, ads: ads, analytics: analytics, repaired: false);
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("{\"data\":[]}"));
        var store = Start();

        // Either outcome ends the wait, so a wrong one is reported by the assertions below and not
        // as a time-out.
        ConsentFixture.StepUntil(Host, () => store.IsConsentAdsSet || ConsentFixture.ShownPanel() is not null);

        Assert.Equal(asksAgain, Host.Log.ContainsText("###UserConsent: FixOldVer 1"));
        Assert.Equal(asksAgain, ConsentFixture.ShownPanel() is not null);
        Assert.Equal(1, Prefs.GetInt(GDPRConsent.KEY_FIX_APPLIED));
        ConsentFixture.ShownPanel()?.Accept();
        // Saved explicitly before the restart, as the second run depends on the answers and the
        // repair mark.
        Prefs.Save();

        Host.Restart();
        // The network is built on the host's engine, so the new run needs its own.
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        _events.Clear();
        var next = Start();
        ConsentFixture.StepUntil(Host, () => next.IsConsentAdsSet);
        Assert.False(Host.Log.ContainsText("FixOldVer"));
        Assert.Null(ConsentFixture.ShownPanel());
    }

    [Theory]
    // how the texts come, the encoding the line names
    [InlineData(LoopbackContentEncoding.None, "")]
    [InlineData(LoopbackContentEncoding.Gzip, "gzip")]
    [InlineData(LoopbackContentEncoding.Deflate, "deflate")]
    public void The_texts_line_names_the_encoding_they_came_in_and_their_type(LoopbackContentEncoding encoding, string name)
    {
        var body = "{\"data\":[{\"name\":\"main_text\",\"text\":\"Hello\"}]}";
        _server.Map(ConsentFixture.TEXTS_PATH, _ => new LoopbackResponse { Body = Encoding.UTF8.GetBytes(body), Encoding = encoding, Headers = { ["Content-Type"] = "application/json" } });
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        Start();

        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);

        Assert.Equal("Hello", ConsentFixture.ShownPanel()!._textMain!.Value);
        // The size is that of the decoded text, not of the compressed bytes: 46 for this body in
        // all three rows. It is plain ASCII, so characters and bytes agree.
        Assert.True(Host.Log.Contains(LogLevel.Info, name + " application/json " + body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes"));
    }

    [Theory]
    // what goes wrong, the line each try logs
    [InlineData("refused", "#GDPR_Consent: Can't get data: ")]
    [InlineData("cut short", "#GDPR_Consent: Can't get data ex: ")]
    [InlineData("not found", "#GDPR_Consent: ERR: NotFound")]
    public void Each_failed_try_says_how_it_failed(string failure, string line)
    {
        // Coarse frames keep the step count low: 60 s at 0.25 s is 240 frames.
        Host.FrameSeconds = 0.25;
        // The cut-short answer promises 1000 bytes and sends 8, so it fails while the body is
        // read. The refused case never reaches this route.
        _server.Map(ConsentFixture.TEXTS_PATH, _ => failure switch
        {
            "cut short" => new LoopbackResponse { BodyText = "{\"data\":", Headers = { ["Content-Length"] = "1000" } },
            _ => LoopbackResponse.Status(404),
        });
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        var store = Start();
        if (failure == "refused")
        {
            // Changed before the first frame is stepped, so that the first try already goes to the
            // refusing address.
            store.hostQvl = LoopbackHttpServer.RefusingUri().ToString();
        }

        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null, 60);

        // One line for each of the three tries.
        Assert.Equal(3, Host.Log.Messages().Count(m => m.StartsWith(line, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The number is how many tries the store makes. A missing or broken answer is tried three
    /// times; a complete answer that is not JSON is final after one.
    /// </summary>
    public static TheoryData<string, Func<LoopbackResponse>, int> Failures => new()
    {
        { "not found", () => LoopbackResponse.Status(404), 3 },
        { "no answer", LoopbackResponse.NeverAnswer, 3 },
        { "closed", LoopbackResponse.CloseWithoutAnswer, 3 },
        { "not JSON", () => LoopbackResponse.Text("<html>maintenance</html>"), 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Texts_that_cannot_be_had_fall_back_to_the_defaults_and_the_user_is_still_asked(string _, Func<LoopbackResponse> answer, int requests)
    {
        Host.FrameSeconds = 0.25;
        _server.Map(ConsentFixture.TEXTS_PATH, _ => answer());
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        Start();

        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null, 60);

        // These are the store's own fallback texts, not the layout's, which stay only when a
        // document arrives without them.
        Assert.Equal(GdprDefaultTexts.MAIN_TEXT, ConsentFixture.ShownPanel()!._textMain!.Value);
        // The HTTP client itself may resend a request whose connection was closed, so count the store's tries.
        Assert.Equal(requests, Host.Log.Messages().Count(static m => m.StartsWith("#GDPR_Consent: Request data (", StringComparison.Ordinal)));
        // The line announcing the third try can appear only in the rows with three tries.
        Assert.Equal(requests == 3, Host.Log.ContainsText("#GDPR_Consent: Retry 3 in 0.5 sec..."));
        Assert.False(Host.Log.ContainsText("Request data (4)"));
        if (requests == 1)
        {
            Assert.True(Host.Log.ContainsText("#GDPR_Consent ERROR: "));
        }
    }

    /// <summary>
    /// JSON without a data list counts as a successful download, so the layout's texts stay and the
    /// fallback texts are not used.
    /// </summary>
    [Fact]
    public void A_document_without_data_leaves_the_layout_texts_and_a_404_is_named()
    {
        var calls = 0;
        // The first try gets a 404 and the second the document, so one run covers both the named
        // error and the recovery.
        _server.Map(ConsentFixture.TEXTS_PATH, _ => ++calls == 1 ? LoopbackResponse.Status(404) : LoopbackResponse.Json("{\"texts\":[]}"));
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        Start();

        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);

        Assert.True(Host.Log.ContainsText("#GDPR_Consent: ERR: NotFound"));
        Assert.Equal(GdprPanelBuilder.DEFAULT_MAIN_TEXT, ConsentFixture.ShownPanel()!._textMain!.Value);
        Assert.Empty(LinkLines(ConsentFixture.ShownPanel()!));
    }

    /// <summary>
    /// The refusal comes before any request is logged, and the player is still asked, with the
    /// fallback texts. The store here is a bare component, so the panel must come from the store
    /// itself.
    /// </summary>
    [Fact]
    public void A_plain_http_address_to_another_host_is_refused_and_a_store_without_a_panel_brings_one()
    {
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        var store = ConsentFixture.Store("http://consent.example.com", withPanel: false);
        Host.Step();

        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);

        Assert.True(Host.Log.Contains(LogLevel.Error, "#GDPR_Consent: refused the consent texts address http://consent.example.com/gdpr_consent_games_2/gdpr_game_data_qvl.json: it uses plain http to a host that is not loopback; it must be https"));
        Assert.False(Host.Log.ContainsText("#GDPR_Consent: Request http://"));
        Assert.Equal(GdprDefaultTexts.MAIN_TEXT, store._panel!._textMain!.Value);
    }

    [Fact]
    public void GetConsent_waits_for_both_answers_then_announces_them_ads_first()
    {
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("{\"data\":[]}"));
        var store = Start();
        // Asked before there is any answer, so the call has to stay pending while the panel is up.
        store.GetConsent();
        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);
        Assert.Empty(_events);

        ConsentFixture.ShownPanel()!.Accept();
        // Accept announces the answers at once, analytics first. Clearing that leaves only what
        // the pending GetConsent adds, in the opposite order.
        _events.Clear();
        Host.RunFor(0.35);

        Assert.Equal(["ads True", "analytics True"], _events);
    }

    /// <summary>
    /// Reached through the interface because the class names IDisposable again; the base method
    /// still has to be called to end the host.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives a quoted JSON string. The default encoder writes line ends and non-ASCII letters as
    /// escapes, so the store has to decode them to get the text back.
    /// </summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>
    /// Reads the partner lines as shown, one per button; an empty list means that no line was
    /// built.
    /// </summary>
    private static List<string> LinkLines(GDPRPanel panel)
    {
        var lines = new List<string>();
        var buttons = new List<GdprLinkButton>();
        panel._rectTransformParent!.SceneObject.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            lines.Add(button.t!.Value);
        }

        return lines;
    }

    /// <summary>
    /// The handlers are added before any frame is stepped, so the list also catches answers that
    /// settle without a panel. Calls after a restart add to the same list, which the test must
    /// clear itself.
    /// </summary>
    private GDPRConsent Start()
    {
        var store = ConsentFixture.Store(_server.BaseUri.ToString());
        store.OnAdsConsent += value => _events.Add("ads " + value);
        store.OnAnalyticsConsent += value => _events.Add("analytics " + value);
        return store;
    }
}
