/*
 * Plays three scores and one rewarded video while the remote values go from unfetched to fetched
 * to active, then reads the tags back from the events file. Each row gives the server's answer,
 * whether a local default for the experiments key is set first, and the tag expected once the
 * values are active. The order of the calls is the test: a score is logged before the fetch,
 * between fetch and activation, and after activation.
 */
using System.Text.Json;
using Spindle.Kit.Analytics;
using Spindle.Kit.Tests.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The variants the remote values name ride on every event the kit hands the analytics service.</summary>
public sealed class ExperimentTaggingTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    [Theory]
    [InlineData("""{"kit_experiments": "pacing=B;intro=A", "inter_delay": 40}""", false, "pacing=B;intro=A")]
    [InlineData("""{"inter_delay": 40}""", false, null)]
    [InlineData("""{"kit_experiments": "", "inter_delay": 40}""", false, null)]
    // A default of the key names no variant the server gave.
    [InlineData("""{"inter_delay": 40}""", true, null)]
    public void Scores_and_paid_impressions_carry_the_variants_of_the_active_values(string answer, bool isDefaultSet, string? expected)
    {
        _server.Map("/config", _ => LoopbackResponse.Json(answer));
        var services = AnalyticsFamily.Install(Host, new AnalyticsServicesSettings { RemoteConfig = new RemoteConfigSettings { Address = _server.UriFor("/config").ToString() } });
        if (isDefaultSet)
        {
            services.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { [KitExperiments.KEY_EXPERIMENTS] = "pacing=A" });
        }

        var logger = FirebaseLogger.instance!;
        logger.isDependencyResolve = false;
        logger.SubmitScore(1, false);
        // The wait makes sure the values have arrived before score 2, so a missing tag there comes
        // from the missing activation and not from a slow worker.
        services.RemoteConfig.FetchAsync(TimeSpan.Zero).WaitForWorker();
        // Fetched but not yet active: nothing to carry.
        logger.SubmitScore(2, false);
        services.RemoteConfig.ActivateAsync();

        logger.SubmitScore(3, false);
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(1.5);
        manager.ShowRewardedVideo(null, "", false, "", null);
        Host.Step(2);

        var events = File.ReadAllLines(services.Events.EventsPath).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        var tags = events.Select(e => e.GetProperty("parameters").TryGetProperty(KitExperiments.KEY_EXPERIMENTS, out var tag) ? tag.GetString() : null).ToList();
        Assert.Equal(["level_complete", "level_complete", "level_complete", "ad_impression"], events.Select(e => e.GetProperty("event").GetString()));
        // The first two entries are null in every row, even where the server named variants,
        // because both scores precede the activation.
        Assert.Equal([null, null, expected, expected], tags);
    }

    /// <summary>
    /// Listing IDisposable again on the class makes an interface call reach this method rather than
    /// the base one.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }
}
