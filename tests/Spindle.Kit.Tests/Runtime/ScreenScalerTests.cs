using Spindle.Engine;
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

public sealed class ScreenScalerTests : HostedTest
{
    private Camera? _camera;
    private CanvasScaler? _canvas;
    private Camera? _ignoredCamera;
    private CanvasScaler? _ignoredCanvas;

    /// <summary>A scene with a main camera, a canvas scaler, an ignored pair and a scaler; every load makes new objects.</summary>
    private void LoadLevel(bool withMainCamera = true)
    {
        Scenes.Register("level", _ =>
        {
            _camera = new SceneObject("Main Camera") { Tag = withMainCamera ? "MainCamera" : "Untagged" }.AddComponent<Camera>();
            _camera.OrthographicSize = 5f;
            var ui = new SceneObject("Canvas");
            ui.SetActive(false); // inactive objects are scaled too
            _canvas = ui.AddComponent<CanvasScaler>();
            _canvas.MatchWidthOrHeight = 1f;

            var ignored = new SceneObject("Overlay Camera");
            ignored.AddComponent<ScreenScalerIgnore>();
            _ignoredCamera = ignored.AddComponent<Camera>();
            _ignoredCanvas = ignored.CreateChild("Overlay Canvas").AddComponent<CanvasScaler>();
            _ignoredCanvas.MatchWidthOrHeight = 1f;
            _ignoredCanvas.SceneObject.AddComponent<ScreenScalerIgnore>();

            new SceneObject("ScreenScaler").AddComponent<ScreenScaler>();
        });
        Scenes.LoadScene("level");
        Host.Step();
    }

    [Theory]
    [InlineData(900, 1600, 5f, 1f)] // exactly 9:16: nothing changes
    [InlineData(1080, 1600, 5f, 1f)] // wider than the design: nothing changes
    [InlineData(900, 1950, 6.09375f, 0.82051f)] // 9:19.5
    public void Narrow_screens_widen_cameras_and_shift_canvas_balance_once(int width, int height, float orthographicSize, float balance)
    {
        Host.Engine.Screen.SetSize(width, height);
        LoadLevel();

        Assert.Equal(orthographicSize, _camera!.OrthographicSize, 3);
        Assert.Equal(balance, _canvas!.MatchWidthOrHeight, 4);

        // The passes after 0.1 s and 2 s, and a debug rescale, find everything already scaled.
        Host.RunFor(2.5);
        ScreenScaler.instance!.OnClickScale();
        Assert.Equal(orthographicSize, _camera.OrthographicSize, 3);
        Assert.Equal(balance, _canvas.MatchWidthOrHeight, 4);
        Assert.Equal(5f, _ignoredCamera!.OrthographicSize);
        Assert.Equal(1f, _ignoredCanvas!.MatchWidthOrHeight);
    }

    [Fact]
    public void A_reloaded_scene_is_scaled_afresh_by_the_one_persistent_scaler()
    {
        Host.Engine.Screen.SetSize(900, 1950);
        LoadLevel();
        var scaler = ScreenScaler.instance;
        var firstCamera = _camera;
        Assert.Same(Scenes.PersistentScene, scaler!.SceneObject.Scene);
        Host.RunFor(2.5); // the start passes are over: only the load itself can scale the new objects

        Scenes.LoadScene("level");
        Host.Step();

        Assert.False(firstCamera.IsAlive());
        Assert.NotSame(firstCamera, _camera);
        Assert.Same(scaler, ScreenScaler.instance); // the scene's copy stood down
        Assert.Equal(6.09375f, _camera!.OrthographicSize, 3);
        Assert.Equal(0.82051f, _canvas!.MatchWidthOrHeight, 4);
    }

    [Fact]
    public void Without_a_main_camera_canvases_are_skipped_but_cameras_still_scale()
    {
        Host.Engine.Screen.SetSize(900, 1950);
        LoadLevel(withMainCamera: false);
        Host.RunFor(2.5);

        Assert.Equal(6.09375f, _camera!.OrthographicSize, 3);
        Assert.Equal(1f, _canvas!.MatchWidthOrHeight);
    }
}
