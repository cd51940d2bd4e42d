using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>The second after a resume in which the runner's volume stays off.</summary>
public sealed class GraceSecondTests : HostedTest
{
    private static GameplayController Controller => GameplayController.instance!;

    private static PlayerController Runner => Objects.FindFirstObjectOfType<PlayerController>()!;

    [Theory]
    [InlineData(states.DEATH)]
    [InlineData(states.STOPPED)]
    public void A_state_change_inside_the_second_keeps_the_volume_off(states next)
    {
        var collider = StopAtAVolume();

        Controller.Play();
        Host.RunFor(0.5);
        if (next == states.DEATH)
        {
            Controller.Death();
        }
        else
        {
            Controller.StopForAds();
        }

        Host.RunFor(2);

        Assert.Equal(next, Controller.state);
        Assert.False(collider.Enabled);
    }

    [Fact]
    public void The_second_is_counted_on_game_time_so_a_stalled_frame_does_not_end_it()
    {
        var collider = StopAtAVolume();

        Controller.Play();
        // Two seconds of real time in one frame: game time moves a third of a second.
        Host.StepSeconds(2);
        Host.RunFor(0.6);
        Assert.False(collider.Enabled);

        Host.RunFor(0.1);
        Assert.True(collider.Enabled);
        Assert.Equal(states.PLAY, Controller.state);
    }

    /// <summary>Starts a match, lets a death volume stop it for the offer, then takes the volume away.</summary>
    private Collider StopAtAVolume()
    {
        TestAds.Install(Host);
        new TunnelFixture { FarClip = 0f, CameraZ = 0f, Obstacles = [] }.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        Host.Step();
        Controller.Play();
        var volume = new SceneObject("Blade") { Tag = GameTags.DEATH };
        volume.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 12f);
        volume.Transform.Position = Runner.Transform.Position;
        Host.Step(3);
        Assert.Equal(states.STOPPED, Controller.state);
        Objects.Destroy(volume);
        Host.Step();
        var collider = Runner.playerCollider!;
        Assert.False(collider.Enabled);
        return collider;
    }
}
