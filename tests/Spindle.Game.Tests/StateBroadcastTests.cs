/*
 * Checks that the match controller stores its new state before it tells its listeners. A handler
 * notes both the state it is passed and the state it reads back from the controller at that
 * moment, and the two must agree through a chain of changes.
 */
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>Listeners of a state change read the controller and must find it already in the new state.</summary>
public sealed class StateBroadcastTests : HostedTest
{
    [Fact]
    public void Every_listener_reads_the_new_state_from_the_controller()
    {
        // State changes need no tunnel, so the generator is left out.
        new TunnelFixture { WithGenerator = false, FarClip = 0f }.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        Host.Step();
        var controller = GameplayController.instance!;
        var seen = new List<(states Broadcast, states Read)>();
        controller.onSatateChanged += s => seen.Add((s, GameplayController.instance!.state));

        controller.Play();
        controller.StopForAds();
        controller.Play();
        controller.Death();
        // After a death, Play leads back to the menu and not into a new match, hence the final
        // MENU pair.
        controller.Play();

        Assert.Equal(
            [(states.PLAY, states.PLAY), (states.STOPPED, states.STOPPED), (states.PLAY, states.PLAY), (states.DEATH, states.DEATH), (states.MENU, states.MENU)],
            seen);
    }
}
