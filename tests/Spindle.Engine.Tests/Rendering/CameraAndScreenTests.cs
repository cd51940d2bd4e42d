/*
 * Covers the state that cameras, lights, renderers and screenshot requests share within one engine
 * run. Components enter the live lists while they are enabled on an active object, and static
 * members such as Camera.Main and MeshRenderer.Live read the current run's render world. Screen
 * size is set on the host's engine and read back through the static Screen. The last test restarts
 * the host to show that each run has its own render world.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Rendering;

public sealed class CameraAndScreenTests : HostedTest
{
    private static Camera NewCamera(string name, string tag = "Untagged")
    {
        var obj = new SceneObject(name) { Tag = tag };
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_camera_on_an_active_object()
    {
        var untagged = NewCamera("side");
        var first = NewCamera("first", "MainCamera");
        var second = NewCamera("second", "MainCamera");

        Assert.Same(first, Camera.Main);

        // Main is worked out from the current state: the next tagged camera takes over as soon as
        // the first is disabled, with no frame in between.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The untagged camera is still listed, yet it is not used as a fallback for Main.
        Assert.Equal([untagged], Camera.AllCameras);
    }

    [Fact]
    public void Screen_size_reaches_the_facade_and_camera_aspect_and_bad_sizes_are_refused()
    {
        Host.Engine.Screen.SetSize(1080, 2340);
        var camera = NewCamera("main", "MainCamera");

        Assert.Equal(1080, Screen.Width);
        Assert.Equal(2340, Screen.Height);
        // Aspect is width over height, here about 0.46 for a portrait screen.
        Assert.Equal(1080f / 2340f, camera.Aspect, 5);
        Assert.Equal(ScreenInfo.DefaultDpi, Screen.Dpi);
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.Engine.Screen.SetSize(0, 100));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_straight_ahead_lands_in_the_middle_of_the_screen(bool orthographic)
    {
        var camera = NewCamera("main", "MainCamera");
        camera.Orthographic = orthographic;
        // The camera is left unrotated and looks along +z, so the origin lies 5 units ahead; that
        // distance comes back as the Z of the screen point in both projections.
        camera.Transform.Position = new Vector3(0f, 0f, -5f);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var up = camera.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        var right = camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f));

        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 4);
        Assert.True(up.Y > centre.Y, "screen y grows upwards");
        Assert.True(right.X > centre.X, "screen x grows to the right");
    }

    [Fact]
    public void Live_lists_hold_only_enabled_renderers_on_active_objects()
    {
        // The template also carries a renderer, but it must not count as live.
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<MeshRenderer>();
        var shown = new SceneObject("shown").AddComponent<MeshRenderer>();
        var hidden = new SceneObject("hidden").AddComponent<MeshRenderer>();
        var gone = new SceneObject("gone").AddComponent<MeshRenderer>();

        hidden.Enabled = false;
        Objects.Destroy(gone.SceneObject);
        // A frame is stepped so that the destruction has taken effect before the list is read.
        Host.Step();

        Assert.Equal(1, MeshRenderer.Live.Count);
        Assert.Same(shown, MeshRenderer.Live[0]);

        // Enabling puts the renderer back at once, without another frame.
        hidden.Enabled = true;
        Assert.Equal(2, MeshRenderer.Live.Count);
    }

    [Fact]
    public void A_screenshot_request_waits_for_the_backend_and_the_latest_path_wins()
    {
        ScreenCapture.CaptureScreenshot("first.png");
        ScreenCapture.CaptureScreenshot("second.png");
        Host.Step();

        // The request was given as a relative path and is held as a full one. Taking it also
        // clears it, so the same screenshot is not handed out twice.
        Assert.Equal(Path.GetFullPath("second.png"), ScreenCapture.TakePending());
        Assert.Null(ScreenCapture.PendingPath);
    }

    [Fact]
    public void A_new_run_starts_with_an_empty_render_world_and_the_old_run_keeps_its_own()
    {
        NewCamera("main", "MainCamera");
        new SceneObject("sun").AddComponent<DirectionalLight>();
        new SceneObject("mesh").AddComponent<MeshRenderer>();
        new SceneObject("sparks").AddComponent<ParticleSystem>();
        ScreenCapture.CaptureScreenshot("left-over.png");
        // Keep the old render world before the restart, because Host.Engine leads to the new one
        // afterwards.
        var old = Host.Engine.Render;

        // As after a crash: nothing is torn down, so only the engine boundary keeps the runs apart.
        Host.Restart(quitFirst: false);

        var fresh = Host.Engine.Render;
        Assert.NotSame(old, fresh);
        Assert.Empty(Camera.AllCameras);
        Assert.Null(Camera.Main);
        Assert.Null(DirectionalLight.Main);
        Assert.Equal(0, MeshRenderer.Live.Count);
        Assert.Equal(0, ParticleSystem.Live.Count);
        Assert.Null(ScreenCapture.PendingPath);

        var camera = NewCamera("next", "MainCamera");
        Assert.Same(camera, Camera.Main);
        // The old world still holds just its own camera, so the one added to the new run did not
        // leak into it.
        Assert.Single(old.Cameras);
        Assert.Equal(1, old.MeshRenderers.Count);
        Assert.NotNull(old.MainLight);
    }
}
