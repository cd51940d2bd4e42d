/*
 * Follows the install id from its creation in the prefs to the query string of event batches and
 * remote-value fetches. A loopback server records the requests, and the tests look for install_id
 * in them under different analytics answers. The answer arrives either through the consent store
 * or directly through KitInstallId.OnAnalyticsAnswer. Uploads and fetches run on workers, so each
 * test waits for them before it reads the recorded requests.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Consent;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>
/// The install id: made once and kept, a damaged one kept aside, and carried by the desktop event batches
/// and the remote-value fetch only while the player's analytics answer is yes.
/// </summary>
public sealed class InstallIdTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    public InstallIdTests()
    {
        _server.Map("/events", _ => LoopbackResponse.Json("{}"));
        _server.Map("/config", _ => LoopbackResponse.Json("""{"mode": "plain"}"""));
    }

    private HeadlessHost Host { get; } = new();

    /// <summary>
    /// A valid id is exactly 32 lowercase hex digits, and each entry breaks that in one way or
    /// another: upper case, 31 digits, 33 digits, a hyphen, braces, a leading blank, and a
    /// full-width letter. The upper-case, hyphen and full-width entries are 32 characters long, so
    /// a length check alone would let them through.
    /// </summary>
    public static TheoryData<string> DamagedValues => new()
    {
        "0123456789ABCDEF0123456789ABCDEF",
        "0123456789abcdef0123456789abcde",
        "0123456789abcdef0123456789abcdef0",
        "0123456789abcdef-123456789abcdef",
        "{0123456789abcdef0123456789abcde}",
        " 0123456789abcdef0123456789abcdef",
        "ｆ123456789abcdef0123456789abcdef",
    };

    [Fact]
    public void The_id_is_made_once_kept_in_the_prefs_and_only_its_start_is_logged()
    {
        var id = KitInstallId.Get();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Prefs.GetString(KitInstallId.KEY_INSTALL_ID));
        Assert.Equal(id, KitInstallId.Get());
        // Only the first eight of the 32 characters may appear in the log.
        Assert.True(Host.Log.ContainsText("KitInstallId: made the install id " + id[..8] + "…"));
        Assert.False(Host.Log.ContainsText(id));
    }

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_stored_value_is_kept_aside_logged_and_replaced(string damaged)
    {
        Prefs.SetString(KitInstallId.KEY_INSTALL_ID, damaged);

        var id = KitInstallId.Get();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Prefs.GetString(KitInstallId.KEY_INSTALL_ID));
        Assert.Equal(damaged, Prefs.GetString(KitInstallId.KEY_INSTALL_ID_DAMAGED));
        // The warning gives the length and a shortened form, enough to recognise the damage
        // without repeating the value.
        Assert.Contains(Host.Log.Messages(LogLevel.Warning), line => line.Contains("damaged (" + damaged.Length + " characters, '" + KitInstallId.Shortened(damaged) + "')", StringComparison.Ordinal));
        Assert.True(damaged.Length <= 9 || !Host.Log.ContainsText(damaged), "the damaged value is not logged whole");
    }

    [Theory]
    [InlineData(MaxSdkConsentDialogState.Applies, 1, true)]
    [InlineData(MaxSdkConsentDialogState.Applies, 0, false)]
    [InlineData(MaxSdkConsentDialogState.DoesNotApply, -1, true)]
    public void Batches_and_fetches_carry_the_id_only_when_the_analytics_answer_is_yes(MaxSdkConsentDialogState state, int storedAnalytics, bool carried)
    {
        var services = AnalyticsFamily.Install(Host, Settings());
        // A stored answer of -1 stands for none stored. The row that uses it has a dialog state of
        // DoesNotApply, and there the id is carried without any stored answer.
        if (storedAnalytics >= 0)
        {
            ConsentFixture.SetStored(1, 1, storedAnalytics, repaired: true);
        }

        ConsentFixture.Network(Host, state);
        var store = ConsentFixture.Store(_server.BaseUri.ToString());
        // The event below must be logged after the answer is known, because an event is tagged by
        // the answer in force when it is logged.
        ConsentFixture.StepUntil(Host, () => store.IsConsentAnalyticsSet);

        services.LogEvent("level_complete", [new AnalyticsParameter("score", 3)]);
        // Waits until the uploader has nothing left to send, otherwise the batch might not have
        // reached the server yet.
        services.Events.Uploader!.WhenIdle().WaitForWorker();
        services.RemoteConfig.FetchAsync(TimeSpan.Zero).WaitForWorker();

        var batch = Assert.Single(_server.Requests, r => r.Path == "/events" && r.BodyText.Contains("level_complete", StringComparison.Ordinal));
        // The last: the kit's own start-up may have fetched before the answer was known.
        var fetch = _server.Requests.Last(r => r.Path == "/config");
        var expected = carried ? Prefs.GetString(KitInstallId.KEY_INSTALL_ID) : null;
        Assert.Equal(expected, batch.GetQueryValue("install_id"));
        Assert.Equal(expected, fetch.GetQueryValue("install_id"));
        Assert.Equal(App.Identifier, batch.GetQueryValue("game_id"));
        if (!carried)
        {
            // Covers all recorded requests, including any that start-up made by itself, not just
            // the batch and the fetch picked above.
            Assert.All(_server.Requests, r => Assert.DoesNotContain("install_id", r.Query, StringComparison.Ordinal));
        }

        if (!carried)
        {
            Assert.False(Prefs.HasKey(KitInstallId.KEY_INSTALL_ID), "an id was made although it may not travel");
        }
    }

    [Fact]
    public void An_event_keeps_the_answer_of_the_moment_it_was_logged()
    {
        var services = AnalyticsFamily.Install(Host, Settings());

        // The three events are logged under no answer, yes and no, without waiting for the
        // uploader in between. An uploader that read the answer only when sending could give them
        // all the same one.
        services.LogEvent("before_yes", []);
        KitInstallId.OnAnalyticsAnswer(true);
        services.LogEvent("after_yes", []);
        KitInstallId.OnAnalyticsAnswer(false);
        services.LogEvent("after_no", []);
        services.Events.Uploader!.WhenIdle().WaitForWorker();

        var id = Prefs.GetString(KitInstallId.KEY_INSTALL_ID);
        var batches = _server.Requests.Where(r => r.Path == "/events").ToList();
        // Assert.Single returns the one batch holding the event and fails if the event was sent
        // twice or not at all.
        Assert.Null(Assert.Single(batches, b => b.BodyText.Contains("before_yes", StringComparison.Ordinal)).GetQueryValue("install_id"));
        Assert.Equal(id, Assert.Single(batches, b => b.BodyText.Contains("after_yes", StringComparison.Ordinal)).GetQueryValue("install_id"));
        Assert.Null(Assert.Single(batches, b => b.BodyText.Contains("after_no", StringComparison.Ordinal)).GetQueryValue("install_id"));
        // Taking the answer back also clears the id held by the services, not just the tag on
        // later events.
        Assert.Null(services.InstallId);
    }

    [Fact]
    public void A_family_installed_after_a_yes_still_carries_the_id()
    {
        KitInstallId.OnAnalyticsAnswer(true);
        var services = AnalyticsFamily.Install(Host, Settings());
        // The same answer again reaches the family even though the id it allows has not changed.
        var second = AnalyticsFamily.Install(Host, Settings());
        // Clears the id on the second family only, so the assertion on it below passes only if the
        // repeated yes hands the id over again.
        second.SetInstallId(null);
        KitInstallId.OnAnalyticsAnswer(true);

        var id = Prefs.GetString(KitInstallId.KEY_INSTALL_ID);
        Assert.Equal(id, services.InstallId);
        Assert.Equal(id, second.InstallId);
        second.Dispose();
    }

    public void Dispose()
    {
        Host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// An interval of zero keeps a fetch made by start-up from throttling the one a test makes
    /// itself.
    /// </summary>
    private AnalyticsServicesSettings Settings() => new()
    {
        EventsAddress = _server.UriFor("/events").ToString(),
        RemoteConfig = new RemoteConfigSettings { Address = _server.UriFor("/config").ToString(), MinimumFetchIntervalSeconds = 0 },
    };
}
