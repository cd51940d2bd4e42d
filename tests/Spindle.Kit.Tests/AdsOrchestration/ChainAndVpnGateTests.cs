/*
 * Runs the start-up chain wired by KitChain, from consent and the VPN gate to the ads manager,
 * against one loopback server that serves both the consent texts and the VPN check. Stored
 * answers, tunnel names and server responses are set up before Kit builds the chain, because
 * stepping then drives it with whatever is in place. Tests step until the gate, the manager or the
 * log reaches a state, then check what consent arrived, what was requested and what stayed
 * blocked. Timings are in the host's virtual seconds, while the loopback answers come in real
 * time, which is why the stepping goes through KitChain.
 */
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Consent;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>
/// Adverts start only once the VPN test has passed and the ads consent is known, and with that consent;
/// the gate blocks play while an unaccepted tunnel is up.
/// </summary>
public sealed class ChainAndVpnGateTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly List<bool> _gateEvents = [];
    /// <summary>
    /// Set by Kit and released in Dispose; it stays null when a test fails before building its
    /// chain.
    /// </summary>
    private KitChain? _kit;

    /// <summary>
    /// Set before a chain exists, so a request that gets no answer ends after 2 s of virtual time,
    /// well inside the 30 s limit of StepUntil.
    /// </summary>
    public ChainAndVpnGateTests() => Host.Engine.Web.DefaultTimeoutSeconds = 2;

    [Theory]
    // stored ads answer, analytics answer
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void The_manager_receives_the_stored_consent_not_the_true_of_the_VPN_link(int ads, int analytics)
    {
        ConsentFixture.SetStored(saved: 1, ads: ads, analytics: analytics, repaired: true);
        var kit = Kit(MaxSdkConsentDialogState.Applies);

        kit.StepUntil(() => kit.Manager.IsInitialized);

        // In the row with ads 0 the VPN link has passed while the stored answer is no, so handing
        // on the link's true would fail here. Analytics is 1 in both rows, so handing on that
        // answer instead would fail as well.
        Assert.Equal(ads == 1, kit.Network.UserConsent);
        Assert.Equal(ads == 1, kit.Manager._gdprConcent);
        Assert.True(Host.Log.ContainsText("###AdInit AdNetworksManagerVpnInitializer : Test Passed - INIT NEXT"));
        Assert.True(Host.Log.ContainsText("###AdInit AdNetworksGDPRInitializer : OnGdprConsent " + (ads == 1 ? "True" : "False")));
    }

    [Fact]
    public void The_panel_answer_starts_the_adverts_with_that_answer_and_nothing_starts_before_it()
    {
        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("{\"data\":[{\"name\":\"main_text\",\"text\":\"Hello\"}]}"));
        var kit = Kit(MaxSdkConsentDialogState.Applies);
        kit.StepUntil(() => ConsentFixture.ShownPanel() is not null);
        // Three further seconds with the panel unanswered give anything that wrongly ignores the
        // wait time to start.
        kit.RunFor(3);
        // The gate's check waits for the identifier, which waits for the answer.
        Assert.False(kit.Gate!.isTestPassed);
        Assert.False(kit.Manager.IsInitialized);
        Assert.False(GAIDGetter.isAdverisingIdSet);
        // Otherwise its layer would swallow the taps that answer the panel, and nothing could ever pass.
        Assert.False(kit.Gate._panel!.ActiveSelf);

        var panel = ConsentFixture.ShownPanel()!;
        // The toggle must be changed before Accept, which takes the answer as it stands; off here
        // means the manager has to start with consent false.
        panel._toggleAds!.IsOn = false;
        panel.Accept();
        kit.StepUntil(() => kit.Manager.IsInitialized);

        Assert.False(kit.Network.UserConsent);
        // A refusal still completes the identifier step, with an empty identifier. Were it left
        // unset, the gate's check would go on waiting and the adverts would not start.
        Assert.True(GAIDGetter.isAdverisingIdSet);
        Assert.Equal("", GAIDGetter.gaid);
    }

    [Fact]
    public void Without_a_tunnel_the_gate_passes_once_and_its_layer_fades_out()
    {
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply);
        // Subscribed before the stepping below, so the list would also show a second pass event or
        // a false one.
        kit.Gate!.onTestPassedChanged += _gateEvents.Add;
        Host.Step();
        Assert.True(kit.Gate._panel!.ActiveSelf);

        kit.StepUntil(() => kit.Gate.isTestPassed);
        // The layer is still active when the test passes; half a second leaves time for its fade
        // to end and switch it off.
        kit.RunFor(0.5);

        Assert.Equal([true], _gateEvents);
        Assert.False(kit.Gate._panel!.ActiveSelf);
        Assert.True(Host.Log.ContainsText("###VpnCheck: VPN not detected. Continue."));
        // The server hosts both services, so an empty list proves that neither the VPN check nor
        // the consent texts were requested.
        Assert.Empty(_server.Requests);
        kit.StepUntil(() => kit.Manager.IsInitialized);
        Assert.True(kit.Network.UserConsent);
    }

    /// <summary>
    /// The last name has tun0 in its middle, so a match on the start of the name alone would miss
    /// it.
    /// </summary>
    [Theory]
    [InlineData("tun0")]
    [InlineData("wg0")]
    [InlineData("ppp1")]
    [InlineData("my_tun0_x")]
    public void With_a_tunnel_an_accepting_server_lets_play_go_on(string tunnel)
    {
        Host.Network.InterfaceNames.Add(tunnel);
        _server.Map("/c/s", _ => LoopbackResponse.Json("{\"isValidUser\":true,\"note\":\"extra\"}"));
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply);

        kit.StepUntil(() => kit.Gate!.isTestPassed);

        // Consent does not apply here, so no texts are fetched and the single request is the VPN
        // check.
        var request = Assert.Single(_server.Requests);
        Assert.Equal("true", request.GetHeader("vd"));
        Assert.Equal("com.spindlestudio.spindle", request.GetQueryValue("package"));
        Assert.Equal(GAIDGetter.AdvertisingIdentifier, request.GetQueryValue("gaid"));
        Assert.True(GAIDGetter.IsIdValid(request.GetQueryValue("gaid")));
        Assert.True(Host.Log.ContainsText("###VpnCheck: VPN allowed. Continue."));
        kit.StepUntil(() => kit.Manager.IsInitialized);
    }

    /// <summary>
    /// The string only labels the case in the test's name. Responses are given as factories, so a
    /// new one is made for each request, however often the check is repeated.
    /// </summary>
    public static TheoryData<string, Func<LoopbackResponse>> Refusals => new()
    {
        { "refused", () => LoopbackResponse.Json("{\"isValidUser\":false}") },
        { "member missing", () => LoopbackResponse.Json("{}") },
        { "server error", () => LoopbackResponse.Status(500) },
        { "not JSON", () => LoopbackResponse.Text("oops") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void With_a_tunnel_a_refusing_or_failing_server_keeps_play_and_adverts_blocked(string _, Func<LoopbackResponse> answer)
    {
        Host.Network.InterfaceNames.Add("tun0");
        _server.Map("/c/s", _ => answer());
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply);

        kit.StepUntil(() => Host.Log.ContainsText("###VpnCheck: VPN not allowed!"));
        // Eight more seconds give later checks the chance to open the gate or raise a second
        // message, which the asserts below rule out.
        kit.RunFor(8);

        Assert.False(kit.Gate!.isTestPassed);
        Assert.True(kit.Gate._panel!.ActiveSelf);
        Assert.True(MobileNativePopupsController.isShowingNow);
        Assert.False(kit.Manager.IsInitialized);
        Assert.False(kit.Manager.IsAdsAllowed());
        // One message at a time, however many frames check while it is up.
        Assert.Equal(1, Host.Log.CountOf("###VpnCheck: VPN not allowed!"));
    }

    [Fact]
    public void Check_addresses_escape_their_values_and_plain_http_to_another_host_is_refused()
    {
        // The base address ends in a slash, yet only one stands before c/s. Inside the values &
        // becomes %26, = becomes %3D, a space %20 and + becomes %2B, so none of them can split or
        // alter the query.
        Assert.Equal("https://vpn.example/c/s?package=a%26b%3Dc&gaid=x%20y%2Bz", VpnCheckerController.CheckUrl("https://vpn.example/", "a&b=c", "x y+z"));

        Host.Network.InterfaceNames.Add("tun0");
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply, vpnAddress: "http://vpn.example.com");
        // A refused address ends in the same message as a refusing server, so the gate stays shut.
        // The plain http of the loopback server is accepted in the tests above.
        kit.StepUntil(() => Host.Log.ContainsText("###VpnCheck: VPN not allowed!"));

        Assert.True(Host.Log.Contains(LogLevel.Error, "###VpnCheck: refused the check server address http://vpn.example.com: it uses plain http to a host that is not loopback; it must be https"));
        Assert.False(kit.Gate!.isTestPassed);
    }

    [Fact]
    public void A_link_met_before_any_request_waits_for_one_unless_it_starts_on_its_own()
    {
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply, isVpnGate: false);
        kit.StepUntil(() => kit.Manager.IsInitialized);
        var link = AdNetworksGDPRInitializer.instance!;
        Assert.True(link._isInitializedAlready);

        // The chain has already initialised this link, so the call arrives at a finished one; the
        // log line shows both flags true.
        link.Initialize(null, false);

        Assert.True(Host.Log.ContainsText("###AdInit AdNetworksGDPRInitializer : cond: True initedAlre: True"));
    }

    /// <summary>
    /// Hides the base method, and because the class lists IDisposable again, a call through the
    /// interface lands here. The chain goes first, then the server, and the host they ran on last.
    /// </summary>
    public new void Dispose()
    {
        _kit?.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Keeps the chain in the field for Dispose, so call it once per test; a second call would drop
    /// the first chain undisposed. Without a vpnAddress, the check goes to the loopback server too.
    /// </summary>
    private KitChain Kit(MaxSdkConsentDialogState state, string? vpnAddress = null, bool isVpnGate = true) =>
        _kit = new KitChain(Host, state, _server.BaseUri.ToString(), vpnAddress ?? _server.BaseUri.ToString(), isVpnGate: isVpnGate);
}
