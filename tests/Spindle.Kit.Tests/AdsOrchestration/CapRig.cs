using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Tests.Ads;
using Spindle.Kit.Tests.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;
using static Spindle.Kit.Tests.Analytics.AnalyticsFamily;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>A show-cap decorator in front of a started ads manager, its caps read from remote values served on loopback.</summary>
internal static class CapRig
{
    public static AdNetworksManagerCap Start(HeadlessHost host, LoopbackHttpServer server, string remoteValues)
    {
        server.Map("/config", _ => LoopbackResponse.Json(remoteValues));
        Install(host, WithAddress(server.UriFor("/config").ToString()));
        var remote = CreateRemoteConfig();
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        initializer.onFirebaseInitializedFirebaseThread += () => started.TrySetResult();
        host.Step(3);
        started.Task.WaitForWorker();
        // The front begins its fetch from the worker right after the announcement.
        SpinWait.SpinUntil(() => remote.LastFetch is not null, TimeSpan.FromSeconds(30));
        (remote.LastFetch ?? throw new InvalidOperationException("The start-up began no fetch.")).WaitForWorker();
        host.Step();

        AdsFixture.Network(host);
        AdsFixture.Manager(host);
        var cap = new SceneObject(nameof(AdNetworksManagerCap)).AddComponent<AdNetworksManagerCap>();
        host.Step();
        return cap;
    }
}
