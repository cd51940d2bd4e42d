/*
 * Drives the runner with simulated input and frames, and checks clicks against drags, steering,
 * the camera's run and what a death volume does. The controller's state links these: steering and
 * camera movement need PLAY, and a hit leads to STOPPED when a rewarded video is ready and to
 * DEATH when none is. Start loads a tunnel with an empty obstacle list, so the volume that
 * PlaceDeathVolumeAtRunner creates is what the runner hits. Tests that need ads install them
 * before Start.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Game.Tests.Support;
using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>Steering, the camera's run, and what a death volume does to the runner.</summary>
public sealed class RunnerAndInputTests : HostedTest
{
    private static GameplayController Controller => GameplayController.instance!;

    private static CameraController CameraRig => CameraController.instance!;

    [Fact]
    public void A_press_without_movement_is_a_click_and_any_movement_makes_it_a_drag()
    {
        Start();
        var clicks = 0;
        var moves = new List<float>();
        InputController.instance!.onClick += _ => clicks++;
        InputController.instance!.onMoved += moves.Add;

        Host.Tap(new Vector2(100f, 200f));
        Assert.Equal(1, clicks);
        Assert.Empty(moves);

        // The pointer goes from 300 to 312, so one move of 12 is reported, and the release no
        // longer counts as a click.
        Host.Input.Press(new Vector2(300f, 200f));
        Host.Step();
        Host.Input.MoveTo(new Vector2(312f, 200f));
        Host.Step();
        Host.Input.Release();
        Host.Step();

        Assert.Equal(1, clicks);
        Assert.Equal([12f], moves);
    }

    [Fact]
    public void Dragging_steers_the_runner_only_while_playing()
    {
        Start();
        var pivot = CameraRig.playerSpace!;
        // Before Play the drag is ignored. The same 30 pixels turn the pivot by 30 degrees during
        // play, one degree per pixel, and a further 60 after the stop leave it at 30.
        Host.Drag(new Vector2(100f, 100f), new Vector2(130f, 100f), frames: 3);
        Assert.Equal(0f, pivot.LocalEulerAngles.Z, 3);

        Controller.Play();
        Host.Drag(new Vector2(100f, 100f), new Vector2(130f, 100f), frames: 3);
        Assert.Equal(30f, pivot.LocalEulerAngles.Z, 2);

        Controller.StopForAds();
        Host.Drag(new Vector2(100f, 100f), new Vector2(160f, 100f), frames: 3);
        Assert.Equal(30f, pivot.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_camera_moves_only_in_play_and_at_15_units_a_second_after_50_obstacles()
    {
        Start();
        // Sets the counter directly instead of running past 50 obstacles, which fixes the speed
        // expected below at 15.
        LevelController.instance!._obstacleCounter = 50;
        var startZ = CameraRig.Transform.Position.Z;
        Host.RunFor(0.5);
        Assert.Equal(startZ, CameraRig.Transform.Position.Z);

        Controller.Play();
        // A short step first lets the camera take up its speed; the distance is then measured from
        // a fresh Z, 15 units a second for 0.2 s being 3 units.
        Host.StepSeconds(0.02);
        Assert.Equal(15f, CameraRig.currentSpeed, 4);
        var z = CameraRig.Transform.Position.Z;
        Host.StepSeconds(0.2);
        Assert.Equal(3f, CameraRig.Transform.Position.Z - z, 3);

        Controller.StopForAds();
        z = CameraRig.Transform.Position.Z;
        Host.RunFor(0.5);
        Assert.Equal(z, CameraRig.Transform.Position.Z);
    }

    [Fact]
    public void Without_a_rewarded_video_a_death_volume_ends_the_match_at_once()
    {
        Start();
        Controller.Play();
        PlaceDeathVolumeAtRunner();

        // A few frames give the physics time to report the overlap. With no video ready, the hit
        // goes straight to DEATH and the runner's view is hidden.
        Host.Step(3);

        Assert.Equal(states.DEATH, Controller.state);
        Assert.Contains(Host.Log.Entries, e => e.Message == "READY? False");
        Assert.False(PlayerView.ActiveSelf);
    }

    [Fact]
    public void With_a_rewarded_video_the_match_stops_and_a_resume_gives_a_grace_second()
    {
        // Ads must be in place before the scene loads and the match begins, so that the hit finds
        // a video ready and stops the match instead of ending it.
        TestAds.Install(Host);
        Start();
        Controller.Play();
        var volume = PlaceDeathVolumeAtRunner();
        Host.Step(3);
        Assert.Equal(states.STOPPED, Controller.state);
        Assert.Contains(Host.Log.Entries, e => e.Message == "READY? True");
        var collider = Runner.playerCollider!;
        Assert.False(collider.Enabled);

        Controller.Play();
        // The collider was switched off by the hit and stays off for one second after the resume,
        // so at 0.9 s no volume can end the match.
        Host.RunFor(0.9);
        Assert.False(collider.Enabled);
        Assert.Equal(states.PLAY, Controller.state);

        // With this flag set, the next hit leads to death and not to another offer. The volume is
        // moved along because the camera has carried the runner on; 0.2 s more makes 1.1 s, past
        // the grace second.
        AdNetworksManager.instance!.isBlockLoading = true;
        volume.Transform.Position = Runner.Transform.Position;
        Host.RunFor(0.2);
        Assert.True(collider.Enabled);
        Assert.Equal(states.DEATH, Controller.state);
    }

    [Fact]
    public void Offers_resumes_and_their_grace_seconds_allocate_nothing_once_warm()
    {
        TestAds.Install(Host);
        Start();
        Controller.Play();
        var volume = PlaceDeathVolumeAtRunner();
        // Captured log entries would be allocated on this thread and spoil the byte count.
        Host.Log.IsCapturing = false;
        var offers = 0;
        void OfferAndResume()
        {
            // The volume stops the match for the offer; the resume's grace second ends away from it.
            volume.Transform.Position = Runner.Transform.Position;
            Host.Step(3);
            // A round that stops the match adds 1, and one whose collider is still off at the end
            // subtracts 100, so a total of 6 is reached only if all six rounds went right.
            offers += Controller.state == states.STOPPED ? 1 : 0;
            volume.Transform.Position = Runner.Transform.Position + new Vector3(0f, 50f, 0f);
            Host.Step();
            Controller.Play();
            Host.RunFor(1.1);
            offers -= Runner.playerCollider!.Enabled ? 0 : 100;
        }

        // Two rounds run unmeasured, so that what is allocated on first use is already there; the
        // four measured ones must then add nothing.
        OfferAndResume();
        OfferAndResume();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            OfferAndResume();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(6, offers);
        Assert.True(volume.ActiveSelf);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Points_pop_up_and_stars_emit_thirty_collect_particles()
    {
        Start();
        var popup = SceneObject.CreateTemplate("Popup");
        popup.AddComponent<DisableByTimer>()._time = 0.5f;
        Runner._textPointTemplate = popup;
        Controller.Play();

        Controller.AddScore(1);
        Controller.CollectStar(1);

        // The pool is new, so the popup shown for the point is instance 0. Its timer is 0.5 s, and
        // the 0.6 s run below goes past that.
        var shown = PoolManager.poolOf(popup).GetInstance(0);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(Runner.Transform.Position, shown.Transform.Position);
        Assert.Equal(30, Runner._particlesCollect!.ParticleCount);
        Host.RunFor(0.6);
        Assert.False(shown.ActiveSelf);
    }

    private static PlayerController Runner => Objects.FindFirstObjectOfType<PlayerController>()!;

    private static SceneObject PlayerView => Runner.playerView!;

    /// <summary>
    /// The tag makes the box deadly. It is 12 units long in Z, so the runner is still inside it
    /// after moving on for the few frames a test steps.
    /// </summary>
    private static SceneObject PlaceDeathVolumeAtRunner()
    {
        var volume = new SceneObject("Blade") { Tag = GameTags.DEATH };
        volume.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 12f);
        volume.Transform.Position = Runner.Transform.Position;
        return volume;
    }

    private void Start()
    {
        new TunnelFixture { FarClip = 0f, CameraZ = 0f, Obstacles = [] }.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        Host.Step();
    }
}
