using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// Builds the game scene: the match controller and score, the camera with the runner under its pivot,
/// the light, the input, the tunnel generator with every template it places, and the screens with the skins.
/// The camera comes first so that the input finds it as the main camera when it wakes.
/// </summary>
public sealed class GameSceneBuilder(GameTuning tuning)
{
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var look = new TunnelLook(tuning);
        var content = new ContentTemplates(tuning, look);

        var cameraController = BuildCamera(look);
        var pivot = cameraController._playerSpace!;
        var pointPopup = content.PointPopup(cameraController);
        new RunnerBuilder(tuning, look).Build(pivot, content.RunnerLane, pointPopup);

        BuildLight();
        new SceneObject("GameplayController").AddComponent<GameplayController>();
        var score = new SceneObject("ScoreHandler").AddComponent<ScoreHandler>();
        var events = new SceneObject("GameEvents").AddComponent<GameEventsCollection>();
        new SceneObject("GameEventsBinding").AddComponent<GameEventsBinding>()._events = events;
        new SceneObject("InputController").AddComponent<InputController>();
        BuildGenerator(content, look, pointPopup);
        // After the match controller, so its first MENU broadcast comes before the screens subscribe: the
        // menu the scene opens on stays up.
        new ScreensBuilder(tuning).Build(score);
    }

    private CameraController BuildCamera(TunnelLook look)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 0f, tuning.CameraStartZ);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = tuning.FieldOfView;
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = tuning.FarClip;
        camera.FogEnabled = true;
        camera.FogStart = tuning.FogStart;
        camera.BackgroundColor = look.NightBackground;

        var pivot = cameraObject.CreateChild("PlayerSpace");
        var controller = cameraObject.AddComponent<CameraController>();
        controller._cam = camera;
        controller._speedMove = tuning.SpeedMove;
        controller._speedPerObstacle = tuning.SpeedPerObstacle;
        controller._sideSpeed = tuning.SideSpeed;
        controller._playerSpace = pivot.Transform;
        controller._colorLight = look.DayBackground;
        controller._colorDark = look.NightBackground;
        return controller;
    }

    private static void BuildLight()
    {
        var light = new SceneObject("Light");
        // Along the tunnel and down a little, so the floor the runner rides on is the brightest part.
        light.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 35f * MathF.PI / 180f);
        var directional = light.AddComponent<DirectionalLight>();
        directional.Intensity = 0.9f;
        directional.AmbientIntensity = 0.45f;
    }

    private void BuildGenerator(ContentTemplates content, TunnelLook look, SceneObject pointPopup)
    {
        var warmer = new SceneObject("PoolWarmer").AddComponent<PoolWarmer>();
        var generator = new SceneObject("LevelController").AddComponent<LevelController>();
        var settings = new TunnelSettings
        {
            PipeTemplate = content.Pipe(),
            // Like the obstacles below: the horizon ahead plus what the passed-by check still holds behind.
            PipePoolSize = (int)MathF.Ceiling((tuning.FarClip + 21f) / tuning.PipeLength) + 1,
            TriggerTemplate = content.Trigger(),
            IsUseSingleObstacles = tuning.UseSingleObstacles,
            IsUsePatterns = tuning.UsePatterns,
            ObstacleTemplates = content.Obstacles(ObstacleCatalog.Designs),
            SpaceBetweenObstacles = tuning.SpaceBetweenObstacles,
            MaterialPipeLight = look.PipeDay,
            MaterialPipeDark = look.PipeNight,
            Colors = look.ObstacleColors,
            ColorLength = tuning.ColorLength,
            StarTemplate = content.Star(),
            StarMinObstacles = tuning.StarMinObstacles,
            StarSpawnRate = tuning.StarSpawnRate,
            StarAngleMin = 0f,
            StarAngleMax = 360f,
        };
        generator.settings = settings;

        warmer._obstacles = settings.ObstacleTemplates;
        warmer._others = [settings.TriggerTemplate.SceneObject, settings.StarTemplate.SceneObject, pointPopup];
        // Obstacles alive at once: the horizon ahead plus what the passed-by check still holds behind.
        warmer._obstaclesEach = (int)MathF.Ceiling((tuning.FarClip + 21f) / (tuning.SpaceBetweenObstacles + 1f)) + 1;
        warmer._othersEach = warmer._obstaclesEach + 3;
    }
}
