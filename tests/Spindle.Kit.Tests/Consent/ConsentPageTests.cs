/*
 * Drives the consent panel through its first answer and then through ShowConsentPage, which opens
 * it again on request. The tests move the switches directly and leave by Accept, which stores the
 * answers, or by Escape, which must drop them. Results are read from the stored preferences and
 * from KitInstallId.toSend, which follows the analytics answer.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Platform;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Consent;

/// <summary>The consent page opened again by the player after the first answer.</summary>
public sealed class ConsentPageTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    [Fact]
    public void Opened_again_it_shows_the_answers_in_force_once_with_its_lines_and_a_new_no_stops_the_install_id()
    {
        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("""{"data":[{"name":"links_to_partners","text":"Partners:\nhttps://partner.example/privacy"}]}"""));
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        var store = ConsentFixture.Store(_server.BaseUri.ToString());
        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);
        var panel = ConsentFixture.ShownPanel()!;
        // Refused while the first panel is still waiting for its answer.
        Assert.False(store.ShowConsentPage());
        panel._toggleAds!.IsOn = false;
        panel.Accept();
        // Refusing adverts alone leaves the install id in use; only the analytics answer, still
        // yes here, withdraws it further down.
        Assert.NotNull(KitInstallId.toSend);

        // The switches were moved since, as a player could not see: opening shows what is in force.
        panel._toggleAds.IsOn = true;
        panel._toggleAnalytics!.IsOn = false;
        Assert.True(store.ShowConsentPage());

        Assert.Same(panel, ConsentFixture.ShownPanel());
        Assert.False(panel._toggleAds.IsOn);
        Assert.True(panel._toggleAnalytics.IsOn);
        var lines = new List<GdprLinkButton>();
        panel._rectTransformParent!.SceneObject.GetComponentsInChildren(lines);
        // The partner text has two lines, so two buttons. Four would mean that opening again had
        // added the lines a second time.
        Assert.Equal(2, lines.Count);

        panel._toggleAnalytics.IsOn = false;
        panel.Accept();
        Assert.Equal(0, Prefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME));
        Assert.Null(KitInstallId.toSend);
        Assert.Null(ConsentFixture.ShownPanel());
    }

    [Fact]
    public void The_first_page_waits_for_its_answer_and_one_opened_again_is_left_with_Escape_changing_nothing()
    {
        ConsentFixture.Network(Host, MaxSdkConsentDialogState.Applies);
        var store = ConsentFixture.Store(_server.BaseUri.ToString());
        ConsentFixture.StepUntil(Host, () => ConsentFixture.ShownPanel() is not null);
        var panel = ConsentFixture.ShownPanel()!;
        // The first question cannot be skipped: Escape leaves the same panel up.
        PressEscape();
        Assert.Same(panel, ConsentFixture.ShownPanel());
        panel._toggleAnalytics!.IsOn = false;
        panel.Accept();

        Assert.True(store.ShowConsentPage());
        panel._toggleAnalytics.IsOn = true;
        // Counted before Escape, so that an equal count afterwards proves leaving the page
        // submitted nothing.
        var submits = Host.Log.Messages(LogLevel.Info).Count(line => line.Contains("submitUserConsentAnalytics", StringComparison.Ordinal));
        PressEscape();

        Assert.Null(ConsentFixture.ShownPanel());
        Assert.False(GDPRPanel.isShowingNow);
        Assert.Equal(0, Prefs.GetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME));
        Assert.Null(KitInstallId.toSend);
        Assert.Equal(submits, Host.Log.Messages(LogLevel.Info).Count(line => line.Contains("submitUserConsentAnalytics", StringComparison.Ordinal)));
        Assert.True(store.ShowConsentPage());
        // The switch was left on yes when Escape closed the page; showing no again proves that the
        // move was discarded.
        Assert.False(panel._toggleAnalytics.IsOn);
    }

    public new void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Press and release each get their own frame, so the key is seen going down and a later call
    /// counts as a new press.
    /// </summary>
    private void PressEscape()
    {
        Host.Input.PressKey(KeyCode.Escape);
        Host.Step();
        Host.Input.ReleaseKey(KeyCode.Escape);
        Host.Step();
    }
}
