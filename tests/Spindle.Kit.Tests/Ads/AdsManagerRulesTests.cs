/*
 * Checks two rules of the ads manager through its public members: what happens when Current is
 * assigned twice, and how the answers of several allow checkers combine. Each test builds its own
 * network and manager through AdsFixture, then reads the result from the manager and the host's
 * log.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The manager's two shared rules: who is the current manager, and how its allow checkers decide.</summary>
public sealed class AdsManagerRulesTests : HostedTest
{
    [Fact]
    public void The_first_registered_current_manager_stays_and_a_second_is_refused()
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Assert.Same(manager, AdNetworksManager.Current);

        var cap = new SceneObject(nameof(AdNetworksManagerCap)).AddComponent<AdNetworksManagerCap>();
        // Reading Current already gave the fixture's manager, yet this assignment still takes.
        // Only the next one is refused, and it is logged as an error rather than thrown.
        AdNetworksManager.Current = cap;
        AdNetworksManager.Current = manager;

        Assert.Same(cap, AdNetworksManager.Current);
        Assert.True(Host.Log.Contains(LogLevel.Error, "###AdNetworks: CurrentManager alreday set to : " + cap.SceneObject.Name + "   Can't set to " + manager.SceneObject.Name));
    }

    [Theory]
    // the checkers' answers in order of addition, the manager's answer: every checker runs, the last one decides
    [InlineData(new bool[0], true)]
    [InlineData(new[] { false }, false)]
    [InlineData(new[] { true, false }, false)]
    [InlineData(new[] { false, true }, true)]
    [InlineData(new[] { false, false, true }, true)]
    public void The_last_allow_checker_decides_and_every_checker_is_asked(bool[] answers, bool allowed)
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        var asked = 0;
        foreach (var answer in answers)
        {
            manager.AddAdsAllowChecker(() =>
            {
                // Counting the calls shows that a false does not cut the round short: for { false,
                // true } both are asked and the answer is true.
                asked++;
                return answer;
            });
        }

        Assert.Equal(allowed, manager.IsAdsAllowed());
        Assert.Equal(answers.Length, asked);
    }
}
