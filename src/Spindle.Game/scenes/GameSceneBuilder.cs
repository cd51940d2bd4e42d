using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Content;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Feedback;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Progress;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Gameplay.Sounds;
using Spindle.Game.Gameplay.Tunnel;
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// Builds the game scene: the match controller and score, the camera with the runner under its pivot,
/// the light, the input, the tunnel generator with every template it places, and the screens with the skins.
/// The camera comes first so that the input finds it as the main camera when it wakes.
/// </summary>
public sealed class GameSceneBuilder(GameTuning tuning, GameSceneKit kit)
{
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Before anything reads the stars or the unlocks.
        PurchaseJournal.Recover();
        new SceneObject("DamagedProgressNotice").AddComponent<DamagedProgressNotice>();
        var look = new TunnelLook(tuning);
        var content = new ContentTemplates(tuning, look);

        var cameraController = BuildCamera(look, content.RunnerLane);
        var pivot = cameraController._playerSpace!;
        var pointPopup = content.PointPopup(cameraController);
        var runner = new RunnerBuilder(tuning, look).Build(pivot, content.RunnerLane, pointPopup);

        BuildLight();
        new SceneObject("GameplayController").AddComponent<GameplayController>()._reports = kit.Reports;
        var score = new SceneObject("ScoreHandler").AddComponent<ScoreHandler>();
        var events = new SceneObject("GameEvents").AddComponent<GameEventsCollection>();
        new SceneObject("GameEventsBinding").AddComponent<GameEventsBinding>()._events = events;
        new SceneObject("InputController").AddComponent<InputController>();
        BuildGenerator(content, look, pointPopup);
        // After the match controller, so its first MENU broadcast comes before the screens subscribe: the
        // menu the scene opens on stays up.
        new ScreensBuilder(tuning).Build(score, runner.Transform);
        AdBreakScreenBuilder.Build(kit.AdBreak);
        // Last, so the buttons and switches it ticks for are all in place.
        new SceneObject("GameSounds").AddComponent<GameSoundPlayer>();
    }

    private CameraController BuildCamera(TunnelLook look, float lane)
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
        var fit = cameraObject.AddComponent<CameraFit>();
        fit._camera = camera;
        fit._fieldOfView = tuning.FieldOfView;
        fit._reach = RingReach(lane);
        cameraObject.AddComponent<CameraShake>();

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

    /// <summary>
    /// Tangent of the half-angle the camera must see on every side: the runner's outer corner at its lane
    /// and the tunnel wall at the runner's depth, with a margin so neither touches the frame.
    /// </summary>
    private float RingReach(float lane)
    {
        const float RunnerHalfDiagonal = 0.36f;
        const float Margin = 1.08f;
        var runner = (lane + RunnerHalfDiagonal) / MathF.Max(tuning.RunnerLead - RunnerHalfDiagonal, 0.5f);
        var wall = tuning.TunnelRadius / MathF.Max(tuning.RunnerLead, 0.5f);
        return MathF.Max(runner, wall) * Margin;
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
