/*
 * Pins down which clock the ads helper's waits follow and how units and scene objects are looked
 * up by name. The host starts at a fixed UTC time, and the tests advance it by small spans on both
 * sides of a deadline. Setting the time scale to 0 separates real time from game time: delayed
 * actions must go on, while the wait for a network must stand still. The lookup tests build small
 * sets or scenes and compare the result with a name.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The helper's clocks and the unit sets' lookups.</summary>
public sealed class AdNetworksHelperTests() : HostedTest(new HeadlessHostOptions { StartUtc = new DateTimeOffset(2017, 1, 1, 0, 0, 30, TimeSpan.Zero) })
{
    [Fact]
    public void Current_time_counts_whole_seconds_since_the_start_of_2017()
    {
        Assert.Equal(30, AdNetworksHelper.CurrentTime());
        // The clock now stands at 31.5 s, and the fraction is cut off rather than rounded up.
        Host.RunFor(1.5);
        Assert.Equal(31, AdNetworksHelper.CurrentTime());
    }

    [Theory]
    // seconds after the manager became initialized, seconds until the request goes out
    [InlineData(0.2, 1.0)]
    [InlineData(2.0, 0.01)]
    public void Sdk_requests_wait_a_second_right_after_the_manager_became_initialized(double after, double wait)
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(after);
        var ran = 0;

        // The wait runs from this call, not from the initialization: in the first row the request
        // comes 0.2 s after start-up and still waits the full second.
        manager.helper.ActionDelayedMaxDepends(() => ran++);
        // The count is read 0.02 s before the deadline and again 0.02 s after it. For a wait of
        // 1.0 that means at 0.98 s and 1.02 s.
        Host.RunFor(wait - 0.02);
        var early = ran;
        Host.RunFor(0.04);

        Assert.Equal((0, 1), (early, ran));
    }

    [Fact]
    public void Delayed_actions_run_on_real_time_from_the_next_frame_are_dropped_with_a_stopped_manager_and_wait_without_allocating()
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.Log.IsCapturing = false;
        var ran = 0;
        // One delegate is created here and reused, so the allocation check below measures the
        // helper and not new lambdas.
        Action count = () => ran++;

        manager.helper.ActionDelayed(count, 0f);
        // Even with a delay of 0 the action must not run inside the call, so the count is still 0
        // here and becomes 1 after one step.
        var now = ran;
        Host.Step();
        var nextFrame = ran;
        Time.TimeScale = 0f;
        manager.helper.ActionDelayed(count, 1f);
        // Game time is frozen, so only real time can bring the action due: not yet at 0.9 s, done
        // at 1.1 s.
        Host.RunFor(0.9);
        var early = ran;
        Host.RunFor(0.2);
        Time.TimeScale = 1f;
        Assert.Equal((0, 1, 1, 2), (now, nextFrame, early, ran));

        // Deactivated, the manager stops its routines: what waited is dropped, as its routines were.
        manager.helper.ActionDelayed(count, 0.1f);
        // The object goes inactive before the 0.1 s are over. The run after reactivation shows
        // that the action is dropped and not merely put off, so the count stays at 2.
        manager.SceneObject.SetActive(false);
        Host.RunFor(0.3);
        manager.SceneObject.SetActive(true);
        Host.RunFor(0.3);
        Assert.Equal(2, ran);

        // Warm-up rounds: they bring the count from 2 to 5 and keep first-use allocations out of
        // the measurement.
        for (var i = 0; i < 3; i++)
        {
            manager.helper.ActionDelayed(count, 0.05f);
            Host.Step(5);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            manager.helper.ActionDelayed(count, 0.05f);
            manager.helper.ActionDelayed(count, 0.02f);
            Host.Step(5);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // 5 from before plus 20 rounds of two actions makes 45, which also proves that no action
        // was still waiting when the bytes were read.
        Assert.Equal(45, ran);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Waiting_for_a_network_tests_every_5_seconds_of_game_time()
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.Network.Reachability = NetworkReachability.NotReachable;
        var ran = 0;
        manager.helper.WaitInternetConnection(() => ran++);
        // Time stops before the network returns, so the 20 s that follow bring no new test of the
        // connection, although it is there.
        Time.TimeScale = 0f;
        Host.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        Host.RunFor(20);
        Assert.Equal(0, ran);

        Time.TimeScale = 1f;
        // Just over one 5 s interval of game time is enough for the next test to find the network.
        Host.RunFor(5.1);
        Assert.Equal(1, ran);
    }

    // Two custom units share the name "twin" to show that the first in the list wins. "Twin" falls
    // back to the default because case counts.
    [Theory]
    [InlineData("", "default")]
    [InlineData("missing", "default")]
    [InlineData("twin", "first twin")]
    [InlineData("Twin", "default")]
    public void A_unit_is_found_by_its_exact_name_and_the_default_unit_stands_in(string name, string expected)
    {
        var set = new AdUnitsInterstitials
        {
            _adUnit = new MaxAdsInterstitialAdUnit { identifier = "default" },
            _adUnitsCustom =
            [
                new MaxAdsInterstitialAdUnit { _name = "twin", identifier = "first twin" },
                new MaxAdsInterstitialAdUnit { _name = "twin", identifier = "second twin" },
            ],
        };

        Assert.Equal(expected, set.GetAdUnit(name).identifier);
    }

    // A class is found by its short or full name and also through its generic base type, while the
    // probe's interface is found by its full name only.
    [Theory]
    // the name a chain gives, the object it finds (null: none)
    [InlineData("AdNetworksManager", "Manager")]
    [InlineData("Spindle.Kit.Ads.AdNetworksManager", "Manager")]
    [InlineData("SingletonMono`1", "Manager")]
    [InlineData("LookupProbe", "Probe")]
    [InlineData("Spindle.Kit.Tests.Ads.ILookupContract", "Probe")]
    [InlineData("ILookupContract", null)]
    [InlineData("AdnetworksAppdependentInitializer", null)]
    [InlineData("Object", null)]
    [InlineData("HiddenProbe", null)]
    public void A_chain_finds_the_first_live_object_whose_component_has_the_named_type(string typeName, string? expected)
    {
        AdsFixture.Network(Host);
        // The object is renamed so that a match is seen to come from the component's type and not
        // from the object's own name.
        AdsFixture.Manager(Host).SceneObject.Name = "Manager";
        new SceneObject("Probe").AddComponent<LookupProbe>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<HiddenProbe>();
        hidden.SetActive(false);
        Host.Step();

        Assert.Equal(expected, AdNetworksHelper.FindSceneObjectOfType(typeName)?.Name);
    }
}

/// <summary>A contract only the lookup probe carries.</summary>
public interface ILookupContract;

/// <summary>A live component for the by-name lookup.</summary>
public sealed class LookupProbe : Behaviour, ILookupContract;

/// <summary>A component on an inactive object, which the lookup must pass over.</summary>
public sealed class HiddenProbe : Behaviour;
