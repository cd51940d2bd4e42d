/*
 * Runs the consent chain against a simulated identifier plugin and checks when GAIDGetter lets the
 * identifier out. A test builds its chain through Kit, steps virtual frames until the getter
 * reports itself set, then reads the getter's static state. Two things arrive separately, the
 * plugin's identifier and the player's two answers, and queued work has to wait for both. The
 * consent state passed to Kit decides whether a panel must be accepted first or the answers settle
 * without one.
 */
using Spindle.Kit.Consent;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.AdsOrchestration;
using Spindle.Platform.Desktop.Android;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Consent;

/// <summary>The identifier comes from the plugin by object name, and is released only once both answers are known.</summary>
public sealed class AdvertisingIdTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private KitChain? _kit;

    // The reader writes through the kit's switchable logger, as the shipped assets switch it on.
    public AdvertisingIdTests() => Host.WriteAsset("NimbLoggerSettings", "NimbLoggerSettings", "{\"isLog\":true,\"isLogSensitiveData\":false}");

    [Fact]
    public void An_identifier_received_before_the_answers_waits_and_queued_work_then_runs_in_order()
    {
        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("{\"data\":[]}"));
        // The rules apply and nothing is stored, so a panel must be answered, while the zero delay
        // brings the identifier in ahead of it.
        var kit = Kit(MaxSdkConsentDialogState.Applies, new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0 });
        var order = new List<string>();
        GAIDGetter.ExecuteOnGaid(() => order.Add("first " + GAIDGetter.gaid.Length));
        GAIDGetter.ExecuteOnAdvertisingId(id => order.Add("raw " + id.Length));
        kit.StepUntil(() => GAIDGetter.AdvertisingIdentifier is not null && ConsentFixture.ShownPanel() is not null);
        // A further second of frames gives the queue time to run too early, if it were going to.
        kit.RunFor(1);
        Assert.False(GAIDGetter.isAdverisingIdSet);
        Assert.Empty(order);

        // No to adverts, yes to analytics: settled, but nothing identifying is sent.
        var panel = ConsentFixture.ShownPanel()!;
        panel._toggleAds!.IsOn = false;
        panel.Accept();
        kit.StepUntil(() => GAIDGetter.isAdverisingIdSet);

        // The queue keeps its order across both kinds of callback. The first sees an empty gaid
        // because adverts were refused; the second gets the raw id, 36 characters for a dashed
        // GUID (32 digits and 4 dashes).
        Assert.Equal(["first 0", "raw 36"], order);
        Assert.Equal("", GAIDGetter.AdvertisingIdentifierToSend);
        // Once settled, work runs inside the call itself: no frame is stepped before the next
        // assertion.
        GAIDGetter.ExecuteOnGaid(() => order.Add("later"));
        Assert.Equal("later", order[^1]);
        Assert.False(Host.Log.ContainsText(GAIDGetter.AdvertisingIdentifier!));
        Assert.True(Host.Log.ContainsText("###UserIdGetter: Call GetGaid... name: GAIDGetter_"));
    }

    [Fact]
    public void Plugin_errors_are_retried_every_five_seconds_until_an_answer()
    {
        // Two failures with a five second pause after each put the answer at about 10 s of virtual
        // time, inside the 20 s limit below.
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply, new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0, FailuresBeforeAnswer = 2 });

        kit.StepUntil(() => GAIDGetter.isAdverisingIdSet, 20);

        Assert.Equal(2, Host.Log.Messages().Count(static m => m.StartsWith("###UserIdGetter: Error retrieving gaid: ", StringComparison.Ordinal)));
        Assert.True(Host.Log.ContainsText("###UserIdGetter: Retry in 5 seconds..."));
        Assert.Equal(GAIDGetter.AdvertisingIdentifier, GAIDGetter.gaid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_identifier_is_made_once_per_install_and_limited_tracking_answers_zeros(bool limited)
    {
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply, new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0, IsLimitAdTrackingEnabled = limited });
        kit.StepUntil(() => GAIDGetter.isAdverisingIdSet);
        var first = GAIDGetter.AdvertisingIdentifier;
        // Kit overwrites the field that Dispose cleans up, so the first chain has to be ended
        // here, before the restart.
        kit.Dispose();

        Host.Restart();
        var next = Kit(MaxSdkConsentDialogState.DoesNotApply, new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0, IsLimitAdTrackingEnabled = limited });
        next.StepUntil(() => GAIDGetter.isAdverisingIdSet);

        Assert.Equal(first, GAIDGetter.AdvertisingIdentifier);
        // With limited tracking the id holds only zeros, which IsIdValid rejects; otherwise the
        // same real id must come back after the restart.
        Assert.Equal(!limited, GAIDGetter.IsIdValid(first));
        Assert.True(File.Exists(Path.Combine(Host.DataFolder, "advertising_id")));
    }

    [Fact]
    public void A_damaged_identifier_file_is_kept_aside()
    {
        // The damaged file has to be in place before the chain starts and the plugin looks for a
        // stored id.
        Directory.CreateDirectory(Host.DataFolder);
        File.WriteAllText(Path.Combine(Host.DataFolder, "advertising_id"), "not an id");
        var kit = Kit(MaxSdkConsentDialogState.DoesNotApply, new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0 });

        kit.StepUntil(() => GAIDGetter.isAdverisingIdSet);

        Assert.Equal("not an id", File.ReadAllText(Path.Combine(Host.DataFolder, "advertising_id.damaged")));
        Assert.True(GAIDGetter.IsIdValid(GAIDGetter.AdvertisingIdentifier));
    }

    [Theory]
    // stored ads answer, analytics answer
    [InlineData(1, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 0)]
    public void The_identifier_waits_for_both_answers_and_is_sent_only_with_both_yes(int ads, int analytics)
    {
        // Marked as repaired, so the stored pair 1, 0 is used as it is; unrepaired, it would bring
        // the panel back.
        ConsentFixture.SetStored(saved: 1, ads: ads, analytics: analytics, repaired: true);
        var kit = Kit(MaxSdkConsentDialogState.Applies, new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0 });
        // The analytics answer is handed on first: at that moment one answer is still missing.
        bool? isSetAtFirstAnswer = null;
        // Subscribed before any frame runs. Only the first call is kept, and a value still null
        // would fail the assertion below, so the event must really have fired.
        GDPRConsent.instance!.OnAnalyticsConsent += _ => isSetAtFirstAnswer ??= GAIDGetter.IsConsentSet;

        kit.StepUntil(() => GAIDGetter.isAdverisingIdSet);

        Assert.False(isSetAtFirstAnswer);
        Assert.True(GAIDGetter.IsIdValid(GAIDGetter.AdvertisingIdentifier));
        Assert.Equal(ads == 1 && analytics == 1 ? GAIDGetter.AdvertisingIdentifier : "", GAIDGetter.AdvertisingIdentifierToSend);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("0000-0000 00", false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", true)]
    public void Ids_of_only_zeros_dashes_and_blanks_are_not_valid(string id, bool valid) => Assert.Equal(valid, GAIDGetter.IsIdValid(id));

    /// <summary>
    /// Hides the base method; naming IDisposable again on the class makes the interface call land
    /// here. The chain goes first, while its server and host still exist.
    /// </summary>
    public new void Dispose()
    {
        _kit?.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    private KitChain Kit(MaxSdkConsentDialogState state, AdvertisingIdPluginSettings plugin) =>
        _kit = new KitChain(Host, state, _server.BaseUri.ToString(), _server.BaseUri.ToString(), plugin, isVpnGate: false);
}
