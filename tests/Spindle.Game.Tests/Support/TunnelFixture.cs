/*
 * Builds a small tunnel scene in code, so that tests can work on the generator and runner without
 * the full game scene. A test sets the init properties and calls Register; loading the scene by
 * NAME then runs Build, which creates the camera, runner and controllers and, unless switched off,
 * the generator with its templates. The default settings keep patterns off and stars out of reach,
 * so a test turns on what it needs through Configure. The two pipe materials are shared static
 * objects, which lets tests recognise them by reference.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.Gameplay.Tunnel;

namespace Spindle.Game.Tests.Support;

/// <summary>
/// A small game scene for generator, pool and runner tests: the match controller and score, a camera with
/// its controller and the runner under its pivot, the input, and a generator with plain templates (a pipe
/// of length 4, a trigger, a star and obstacles 1 unit deep).
/// </summary>
internal sealed class TunnelFixture
{
    public const string NAME = "Tunnel";
    public const float PipeLength = 4f;

    public float CameraZ { get; init; } = -5f;

    /// <summary>
    /// How far ahead of the camera the scene is visible, and so how far the generator lays the
    /// tunnel. With the default camera at -5, a value of 20 reaches z = 15; 0 holds the generator
    /// back, so a test can ask for obstacles one at a time.
    /// </summary>
    public float FarClip { get; init; } = 20f;

    public bool WithGenerator { get; init; } = true;

    /// <summary>Obstacle designs as (name, spawnRate, startPos, endPos).</summary>
    public (string Name, int Rate, int Start, int End)[] Obstacles { get; init; } = [("A", 1, 0, 0)];

    /// <summary>Changes to the generator's settings, applied before the scene wakes.</summary>
    public Func<TunnelSettings, TunnelSettings>? Configure { get; init; }

    /// <summary>
    /// Called once for each entry of Obstacles, after its rate and positions are set, so it can
    /// override them.
    /// </summary>
    public Action<SpawnableObstacle>? ConfigureObstacle { get; init; }

    public static Material DayPipe { get; } = new(Color.White) { Name = "day" };

    public static Material NightPipe { get; } = new(Color.Black) { Name = "night" };

    /// <summary>
    /// Stores only the builder. The properties are read when the scene is loaded, and each load
    /// builds new objects.
    /// </summary>
    public void Register() => Scenes.Register(NAME, Build);

    public void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0f, 0f, CameraZ);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = FarClip;
        // The runner hangs under this pivot and the pivot under the camera, so moving the camera
        // carries the runner along.
        var pivot = cameraObject.CreateChild("PlayerSpace");
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraController._cam = camera;
        cameraController._speedMove = 10f;
        cameraController._speedPerObstacle = 0.1f;
        cameraController._sideSpeed = 1f;
        cameraController._playerSpace = pivot.Transform;
        cameraController._colorLight = Color.White;
        cameraController._colorDark = Color.Black;

        var runner = pivot.CreateChild("Runner");
        runner.Tag = GameTags.PLAYER;
        // Two units below the tunnel's axis and 3 ahead of the camera: with the default camera at
        // -5 the runner starts at z = -2. Obstacles and stars place their colliders at the same y
        // of -2, so they lie in its path.
        runner.Transform.LocalPosition = new Vector3(0f, -2f, 3f);
        runner.AddComponent<KinematicBody>();
        // Reaches from y = -2.3 to -1.7, well within the obstacle's box, which spans -2.5 to -1.5.
        runner.AddComponent<SphereCollider>().Radius = 0.3f;
        var view = runner.CreateChild("View");
        view.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.Red);
        var player = runner.AddComponent<PlayerController>();
        player._playerView = view;
        player._particlesRun = runner.CreateChild("Run").AddComponent<ParticleSystem>();
        player._particlesDeath = runner.CreateChild("Death").AddComponent<ParticleSystem>();
        player._particlesCollect = runner.CreateChild("Collect").AddComponent<ParticleSystem>();
        // The effects must wait for the game to start them instead of playing as soon as the scene
        // wakes.
        player._particlesRun.PlayOnAwake = false;
        player._particlesDeath.PlayOnAwake = false;
        player._particlesCollect.PlayOnAwake = false;
        player._particlesCollect.RateOverTime = 0f;

        new SceneObject("GameplayController").AddComponent<GameplayController>();
        new SceneObject("ScoreHandler").AddComponent<ScoreHandler>();
        new SceneObject("InputController").AddComponent<InputController>();
        if (WithGenerator)
        {
            BuildGenerator();
        }
    }

    /// <summary>
    /// Builds one obstacle design as a template for the generator to copy. It is static and public
    /// so that tests can also make designs outside Obstacles, such as those used only by patterns.
    /// </summary>
    public static SpawnableObstacle ObstacleTemplate(string name, int rate = 1, int start = 0, int end = 0)
    {
        var root = SceneObject.CreateTemplate(name);
        var section = root.CreateChild("Section");
        // The tag sits on the child that carries the collider, since that is the object the runner
        // touches; the root holds the spawn settings.
        section.Tag = GameTags.DEATH;
        section.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var volume = section.AddComponent<BoxCollider>();
        // The box is 0.8 deep and centred on the root, so it covers z from -0.4 to 0.4 around the
        // obstacle's position.
        volume.Size = new Vector3(1f, 1f, 0.8f);
        volume.Center = new Vector3(0f, -2f, 0f);
        var obstacle = root.AddComponent<SpawnableObstacle>();
        obstacle._spawnRate = rate;
        obstacle._startPos = start;
        obstacle._endPos = end;
        obstacle._checkDelay = 0.25f;
        return obstacle;
    }

    /// <summary>
    /// Creates the generator and the templates it copies from. The templates are finished before
    /// the settings are put together, because the settings refer to their components.
    /// </summary>
    private void BuildGenerator()
    {
        var generator = new SceneObject("LevelController").AddComponent<LevelController>();

        var pipe = SceneObject.CreateTemplate("Pipe");
        pipe.AddComponent<MeshRenderer>().SharedMaterial = DayPipe;
        var end = pipe.CreateChild("End");
        // Marks the far end of a piece, 4 units past its origin.
        end.Transform.LocalPosition = new Vector3(0f, 0f, PipeLength);
        var piece = pipe.AddComponent<SpawnableObject>();
        piece._end = end.Transform;
        piece._checkDelay = 0.25f;

        var trigger = SceneObject.CreateTemplate("Trigger");
        // Wide enough to reach the runner at y = -2 wherever it is around the axis, since the box
        // extends 3 units to each side.
        trigger.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.5f);
        var spawnableTrigger = trigger.AddComponent<SpawnableTrigger>();
        spawnableTrigger._checkDelay = 0.25f;

        var star = SceneObject.CreateTemplate("Star");
        // Only the collider is moved off the axis, so turning the star about z swings it round the
        // tunnel wall.
        star.AddComponent<SphereCollider>().Center = new Vector3(0f, -2f, 0f);
        var spawnableStar = star.AddComponent<SpawnableStar>();
        spawnableStar._checkDelay = 0.25f;

        var obstacles = new SpawnableObstacle[Obstacles.Length];
        for (var i = 0; i < obstacles.Length; i++)
        {
            var (name, rate, start, endPos) = Obstacles[i];
            obstacles[i] = ObstacleTemplate(name, rate, start, endPos);
            ConfigureObstacle?.Invoke(obstacles[i]);
        }

        // StarMinObstacles is 1000 so that short tests meet no stars and need no draws for them.
        // With obstacles 5 units apart, the middle of a gap lies 2.5 past an obstacle.
        var settings = new TunnelSettings
        {
            PipeTemplate = piece,
            TriggerTemplate = spawnableTrigger,
            StarTemplate = spawnableStar,
            ObstacleTemplates = obstacles,
            SpaceBetweenObstacles = 5f,
            MaterialPipeLight = DayPipe,
            MaterialPipeDark = NightPipe,
            Colors = [Color.Red, Color.Green, Color.Blue],
            ColorLength = 2,
            StarMinObstacles = 1000,
            IsUsePatterns = false,
        };
        // Configure receives the complete defaults and returns the settings to use, so a test
        // names only what it changes.
        generator.settings = Configure is null ? settings : Configure(settings);
    }
}
