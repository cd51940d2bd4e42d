using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Screens;

namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// Lays the endless tunnel ahead of the camera: pipe pieces end to end along z, and obstacles spaced along
/// the same axis, picked one by one from weighted single obstacles or in runs from weighted patterns. What
/// is eligible depends on how many obstacles have been generated; the pick lists are rebuilt at fixed
/// counts. At most one pipe piece and one obstacle are laid per frame. The newest generator wins.
/// What comes next is the <see cref="ObstacleDraw"/>'s choice and the tint the <see cref="ObstacleColorCycle"/>'s;
/// this behaviour lays pipe, obstacles, triggers and stars where they go.
/// </summary>
public sealed class LevelController : Behaviour
{
    public const string PATTERNS_PATH = "ObstaclePatterns/";
    public const string TOAST_HIGHSCORE_INCENTIVE = "Try reaching a new high score!";

    internal Vector3 pos;
    internal SpawnableObstacle? _template;
    /// <summary>How much of its colour an obstacle keeps by day.</summary>
    internal float _dayShade = 0.4f;
    internal float _positionGeneratedPipe;
    private bool _isNightLook = true;
    internal float _positionGeneratedOnstacles;

    // The obstacles of each pattern in _patterns, resolved against this scene's templates.
    private SpawnableObstacle[][] _patternObstacles = [];
    private ObstacleDraw? _draw;
    private ObstacleColorCycle _colorCycle = new([], 1);
    private MissingOnce _noCamera;

    static LevelController() => AppRunState.RegisterReset(static () => instance = null);

    public static LevelController? instance { get; private set; }

    /// <summary>Handed over by the scene before the generator wakes; read when it wakes.</summary>
    public TunnelSettings settings { get; set; } = new();

    /// <summary>The generator's own toast object, made at its start.</summary>
    public ToastMessage? toast { get; private set; }

    public int obstaclesSpawned => _obstacleCounter;

    public bool isUsePatterns => _isUsePatterns;

    public int patternCount => _patterns.Length;

    internal SpawnableObject? _pipeTemplate => settings.PipeTemplate;

    internal SpawnableTrigger? _triggerTemplate => settings.TriggerTemplate;

    internal bool _isUseSingleObstacles => settings.IsUseSingleObstacles;

    internal bool _isUsePatterns => _draw?.UsePatterns ?? settings.IsUsePatterns;

    internal SpawnableObstacle[] _obstacleTemplates => settings.ObstacleTemplates;

    internal float _spaceBetweenObstacles => settings.SpaceBetweenObstacles;

    internal List<int> _obstacleRates => Draw.SingleRates;

    internal List<int> _obstacleRatesRecalcPoints => Draw.RecalcPoints;

    internal int _obstacleCounter
    {
        get => _draw?.ObstacleCount ?? 0;
        set => Draw.ObstacleCount = value;
    }

    internal ObstaclesPattern[] _patterns { get; private set; } = [];

    internal List<int> _patternsRates => Draw.PatternRates;

    internal int _patternCurrent => Draw.PatternCurrent;

    internal int _patternItemCurrent => Draw.PatternItemCurrent;

    internal Material? _materialPipeLight => settings.MaterialPipeLight;

    internal Material? _materialPipeDark => settings.MaterialPipeDark;

    internal Color[] _colors => settings.Colors;

    internal int _colorLength => settings.ColorLength;

    internal int _colorCurrent => _colorCycle.Current;

    internal int _colorCounter => _colorCycle.Counter;

    internal SpawnableStar? _starTemplate => settings.StarTemplate;

    internal int _starMinObstacles => settings.StarMinObstacles;

    internal float _starSpawnRate => settings.StarSpawnRate;

    internal float _starAngleMin => settings.StarAngleMin;

    internal float _starAngleMax => settings.StarAngleMax;

    internal bool _isPatternNow => Draw.IsPatternNow;

    private ObstacleDraw Draw => _draw ?? throw new InvalidOperationException("The tunnel generator draws only once it has woken.");

    /// <summary>A scoring trigger from the pool, neither placed nor activated.</summary>
    public SpawnableTrigger? GetRtigger() => _triggerTemplate is null ? null : PoolManager.Get(_triggerTemplate);

    /// <summary>Day or night look: the pipe material and the background, and the pipe laid again from the camera.</summary>
    public void SetNight(bool isNight)
    {
        _isNightLook = isNight;
        if (_pipeTemplate is not null)
        {
            var renderer = _pipeTemplate.GetComponent<MeshRenderer>() ?? _pipeTemplate.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            var material = isNight ? _materialPipeDark : _materialPipeLight;
            if (renderer is not null && material is not null)
            {
                renderer.SharedMaterial = material;
            }
        }

        var camera = CameraController.instance;
        if (camera is not null)
        {
            camera.SetSkin(isNight);
        }

        if (_pipeTemplate is null)
        {
            return;
        }

        PoolManager.Dispose(_pipeTemplate.SceneObject);
        PoolManager.Reserve(_pipeTemplate.SceneObject, settings.PipePoolSize);
        _positionGeneratedPipe = camera is null ? 0f : camera.Transform.Position.Z;
        GeneratePipe();
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Objects.Destroy(instance.SceneObject);
        }

        instance = this;
        _colorCycle = new ObstacleColorCycle(settings.Colors, settings.ColorLength);
        LoadPatternsResources();
        InitObstaclesRecalcPoints();
        InitObstacleRates();
        InitPatternsRates();
    }

    protected override void Start()
    {
        toast = new ToastMessage();
        toast.SetUp();
        pos = Vector3.Zero;
        var controller = GameplayController.instance;
        SetNight(controller is null ? Prefs.GetInt(GameplayController.KEY_NIGHT, 1) == 1 : controller.isNight);
        if (controller is not null && controller.hasToShowHighscoreIncentive)
        {
            GameplayServices.Toast(toast, TOAST_HIGHSCORE_INCENTIVE);
        }
    }

    protected override void Update()
    {
        var camera = CameraController.instance;
        if (camera is null)
        {
            _noCamera.Report("LevelController: the scene has no CameraController, so no tunnel is laid.");
            return;
        }

        if (_positionGeneratedPipe <= camera.maxVisiblePosition)
        {
            GeneratePipe();
        }

        if (_positionGeneratedOnstacles <= camera.maxVisiblePosition)
        {
            GenerateObstacle();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Loads the pattern assets, keeps those whose obstacles the scene has, and sets up the draw over them.</summary>
    internal void LoadPatternsResources()
    {
        var loaded = Resources.LoadAll<ObstaclesPattern>(PATTERNS_PATH);
        var patterns = new List<ObstaclesPattern>(loaded.Length);
        var resolved = new List<SpawnableObstacle[]>(loaded.Length);
        foreach (var pattern in loaded)
        {
            var obstacles = ResolvePattern(pattern);
            if (obstacles.Length > 0)
            {
                patterns.Add(pattern);
                resolved.Add(obstacles);
            }
        }

        _patterns = [.. patterns];
        _patternObstacles = [.. resolved];
        var singles = Array.ConvertAll(settings.ObstacleTemplates, static o => new DrawWeight(o.spawnRate, o.startPos, o.endPos));
        var weights = Array.ConvertAll(_patterns, static p => new DrawWeight(p.spawnRate, p.startPos, p.endPos));
        var lengths = Array.ConvertAll(_patternObstacles, static o => o.Length);
        _draw = new ObstacleDraw(GameEngine.Current.Random, singles, weights, lengths, settings.IsUseSingleObstacles, settings.IsUsePatterns);
    }

    internal void InitObstaclesRecalcPoints() => Draw.InitRecalcPoints();

    internal void InitObstacleRates() => Draw.InitSingleRates();

    internal void InitPatternsRates() => Draw.InitPatternRates();

    internal void GeneratePipe()
    {
        if (_pipeTemplate is null)
        {
            return;
        }

        var piece = PoolManager.Get(_pipeTemplate);
        piece.Transform.Position = new Vector3(0f, 0f, _positionGeneratedPipe);
        _positionGeneratedPipe = piece.positionEnd;
        piece.SceneObject.SetActive(true);
    }

    internal void GenerateObstacle()
    {
        var pick = Draw.Next();
        switch (pick.Kind)
        {
            case ObstacleDrawKind.Nothing:
                return;
            case ObstacleDrawKind.Trigger:
                _SpawnTrigger();
                pos.Z += _spaceBetweenObstacles;
                break;
            default:
                _template = TemplateOf(pick);
                _SpawnObstacle();
                break;
        }

        _positionGeneratedOnstacles = pos.Z;
        SpawnCoin();
        CountObstacle();
    }

    internal SpawnableObstacle GetObstacleFromPattern() => TemplateOf(Draw.NextPatternItem());

    internal void _SpawnObstacle()
    {
        var obstacle = PoolManager.Get(_template!);
        obstacle.Transform.Position = pos;
        obstacle.SceneObject.SetActive(true);
        SetColorObstacle(obstacle);
        pos.Z = obstacle.positionEnd + _spaceBetweenObstacles;
    }

    internal void _SpawnTrigger()
    {
        var trigger = GetRtigger();
        if (trigger is null)
        {
            return;
        }

        trigger.Transform.Position = pos;
        trigger.SceneObject.SetActive(true);
    }

    internal void SpawnCoin()
    {
        // The count does not yet include the obstacle just placed.
        if (_obstacleCounter <= _starMinObstacles || _starTemplate is null)
        {
            return;
        }

        if (_starSpawnRate > GameRandom.Value)
        {
            var star = PoolManager.Get(_starTemplate.SceneObject);
            star.Transform.Position = new Vector3(pos.X, pos.Y, pos.Z + (_spaceBetweenObstacles * 0.5f));
            star.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0f, 0f, GameRandom.Range(_starAngleMin, _starAngleMax)));
            star.SetActive(true);
        }
    }

    internal void CountObstacle() => Draw.CountObstacle();

    internal void SetColorObstacle(SpawnableObstacle obstacle)
    {
        if (_colorCycle.IsEmpty)
        {
            return;
        }

        // With patterns on, colours change only where a pattern ends, for single obstacles too.
        var color = _colorCycle.Take(advanceByCount: !_isUsePatterns && !_isPatternNow);
        // By day the same hues, deeper: a distant obstacle must still stand out from the pale, fogged walls.
        obstacle.SetColor(_isNightLook ? color : new Color(color.R * _dayShade, color.G * _dayShade, color.B * _dayShade, color.A));
    }

    internal void ColorNext() => _colorCycle.Next();

    /// <summary>The template a pick names; a pattern's last obstacle already wears the next colour.</summary>
    private SpawnableObstacle TemplateOf(ObstacleDrawPick pick)
    {
        if (pick.Kind == ObstacleDrawKind.Single)
        {
            return _obstacleTemplates[pick.Index];
        }

        if (pick.PatternEnded)
        {
            ColorNext();
        }

        return _patternObstacles[pick.Index][pick.Item];
    }

    private SpawnableObstacle[] ResolvePattern(ObstaclesPattern pattern)
    {
        var names = pattern.obstacles ?? [];
        var found = new List<SpawnableObstacle>(names.Length);
        foreach (var name in names)
        {
            var template = FindTemplate(name);
            if (template is null)
            {
                Log.Error($"Obstacle pattern '{pattern.Name}' names the obstacle '{name}', which the scene does not have; the entry is skipped.");
            }
            else
            {
                found.Add(template);
            }
        }

        if (found.Count == 0)
        {
            Log.Error($"Obstacle pattern '{pattern.Name}' has no obstacle the scene knows; the pattern is not used.");
        }

        return [.. found];
    }

    private SpawnableObstacle? FindTemplate(string? name) => FindByName(settings.ObstacleTemplates, name) ?? FindByName(settings.PatternOnlyTemplates, name);

    private static SpawnableObstacle? FindByName(SpawnableObstacle[] templates, string? name)
    {
        foreach (var template in templates)
        {
            if (template.Name == name)
            {
                return template;
            }
        }

        return null;
    }
}
