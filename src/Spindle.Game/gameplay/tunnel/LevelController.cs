using System.Numerics;
using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>
/// Lays the endless tunnel ahead of the camera: pipe pieces end to end along z, and obstacles spaced along
/// the same axis, picked one by one from weighted single obstacles or in runs from weighted patterns. What
/// is eligible depends on how many obstacles have been generated; the pick lists are rebuilt at fixed
/// counts. At most one pipe piece and one obstacle are laid per frame. The newest generator wins.
/// </summary>
public sealed class LevelController : Behaviour
{
    public const string PATTERNS_PATH = "ObstaclePatterns/";
    public const string TOAST_HIGHSCORE_INCENTIVE = "Try reaching a new high score!";

    internal SpawnableObject? _pipeTemplate;
    internal SpawnableTrigger? _triggerTemplate;
    internal bool _isUseSingleObstacles = true;
    internal bool _isUsePatterns = true;
    internal SpawnableObstacle[] _obstacleTemplates = [];

    /// <summary>Further templates that only patterns place; patterns name templates from both arrays.</summary>
    internal SpawnableObstacle[] _patternOnlyTemplates = [];
    internal float _spaceBetweenObstacles = 10f;
    internal List<int> _obstacleRates = [];
    internal List<int> _obstacleRatesRecalcPoints = [];
    internal int _obstacleCounter;
    internal ObstaclesPattern[] _patterns = [];
    internal List<int> _patternsRates = [];
    internal int _patternCurrent;
    internal int _patternItemCurrent;
    internal Material? _materialPipeLight;
    internal Material? _materialPipeDark;
    internal Color[] _colors = [];
    internal int _colorLength = 3;
    internal int _colorCurrent;
    internal int _colorCounter;
    internal SpawnableStar? _starTemplate;
    internal int _starMinObstacles = 3;
    internal float _starSpawnRate = 0.3f;
    internal float _starAngleMin;
    internal float _starAngleMax = 360f;
    internal float _positionGeneratedPipe;
    internal float _positionGeneratedOnstacles;
    internal Vector3 pos;
    internal SpawnableObstacle? _template;
    internal bool _isPatternNow;

    /// <summary>The generator's own toast object, made at its start.</summary>
    public ToastMessage? toast { get; private set; }

    // The obstacles of each pattern in _patterns, resolved against this scene's templates.
    private SpawnableObstacle[][] _patternObstacles = [];

    static LevelController() => AppRunState.RegisterReset(static () => instance = null);

    public static LevelController? instance { get; private set; }

    public int obstaclesSpawned => _obstacleCounter;

    public bool isUsePatterns => _isUsePatterns;

    public int patternCount => _patterns.Length;

    /// <summary>A scoring trigger from the pool, neither placed nor activated.</summary>
    public SpawnableTrigger? GetRtigger() => _triggerTemplate is null ? null : PoolManager.Get(_triggerTemplate);

    /// <summary>Day or night look: the pipe material and the background, and the pipe laid again from the camera.</summary>
    public void SetNight(bool isNight)
    {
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
        _obstacleRates = [];
        _obstacleRatesRecalcPoints = [];
        _patternsRates = [];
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
        if (_patterns.Length == 0)
        {
            _isUsePatterns = false;
        }
    }

    internal void InitObstaclesRecalcPoints()
    {
        _obstacleRatesRecalcPoints.Clear();
        foreach (var obstacle in _obstacleTemplates)
        {
            AddRecalcPoint(obstacle.startPos);
            AddRecalcPoint(obstacle.endPos);
        }

        foreach (var pattern in _patterns)
        {
            AddRecalcPoint(pattern.startPos);
            AddRecalcPoint(pattern.endPos);
        }

        _obstacleRatesRecalcPoints.Sort();
    }

    internal void InitObstacleRates()
    {
        _obstacleRates.Clear();
        for (var i = 0; i < _obstacleTemplates.Length; i++)
        {
            var obstacle = _obstacleTemplates[i];
            AddRates(_obstacleRates, i, obstacle.startPos, obstacle.endPos, obstacle.spawnRate);
        }
    }

    internal void InitPatternsRates()
    {
        _patternsRates.Clear();
        for (var i = 0; i < _patterns.Length; i++)
        {
            var pattern = _patterns[i];
            AddRates(_patternsRates, i, pattern.startPos, pattern.endPos, pattern.spawnRate);
        }
    }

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
        if (!_isUsePatterns)
        {
            if (!_isUseSingleObstacles)
            {
                return;
            }

            if (_obstacleRates.Count == 0)
            {
                SpawnTriggerInstead();
            }
            else
            {
                _template = PickSingle();
                _SpawnObstacle();
            }
        }
        else if (!_isUseSingleObstacles || _isPatternNow)
        {
            if (_patternsRates.Count == 0)
            {
                SpawnTriggerInstead();
            }
            else
            {
                _template = GetObstacleFromPattern();
                _SpawnObstacle();
            }
        }
        else
        {
            SpawnMixed();
        }

        _positionGeneratedOnstacles = pos.Z;
        SpawnCoin();
        CountObstacle();
    }

    internal SpawnableObstacle GetObstacleFromPattern()
    {
        // Only after a pattern ended while none was eligible: draw the next one now.
        if (_patternCurrent < 0)
        {
            _patternCurrent = _patternsRates[GameRandom.Range(0, _patternsRates.Count)];
            _patternItemCurrent = 0;
        }

        var obstacles = _patternObstacles[_patternCurrent];
        var taken = obstacles[_patternItemCurrent];
        _patternItemCurrent++;
        if (_patternItemCurrent >= obstacles.Length)
        {
            _patternCurrent = _patternsRates.Count > 0 ? _patternsRates[GameRandom.Range(0, _patternsRates.Count)] : -1;
            _patternItemCurrent = 0;
            _isPatternNow = false;
            ColorNext();
        }

        return taken;
    }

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

    internal void CountObstacle()
    {
        _obstacleCounter++;
        var point = _obstacleRatesRecalcPoints.IndexOf(_obstacleCounter);
        if (point >= 0)
        {
            InitObstacleRates();
            InitPatternsRates();
            _obstacleRatesRecalcPoints.RemoveAt(point);
        }
    }

    internal void SetColorObstacle(SpawnableObstacle obstacle)
    {
        if (_colors.Length == 0)
        {
            return;
        }

        obstacle.SetColor(_colors[_colorCurrent]);
        _colorCounter++;
        // With patterns on, colours change only where a pattern ends, for single obstacles too.
        if (_colorCounter >= _colorLength && !_isUsePatterns && !_isPatternNow)
        {
            ColorNext();
        }
    }

    internal void ColorNext()
    {
        if (_colors.Length == 0)
        {
            return;
        }

        _colorCurrent++;
        if (_colorCurrent >= _colors.Length)
        {
            _colorCurrent = 0;
        }

        _colorCounter = 0;
    }

    /// <summary>Appends the index as often as its weight says while the current count lies in its window.</summary>
    private void AddRates(List<int> rates, int index, int startPos, int endPos, int spawnRate)
    {
        if (_obstacleCounter < startPos || (endPos != 0 && _obstacleCounter >= endPos))
        {
            return;
        }

        for (var n = 0; n < spawnRate; n++)
        {
            rates.Add(index);
        }
    }

    private SpawnableObstacle PickSingle() => _obstacleTemplates[_obstacleRates[GameRandom.Range(0, _obstacleRates.Count)]];

    /// <summary>
    /// Mixed mode: a draw r in [0, P + O) picks a single obstacle when r is greater than O and starts a
    /// pattern otherwise. An empty side hands over to the other; with both empty a trigger keeps the score going.
    /// </summary>
    private void SpawnMixed()
    {
        var patternEntries = _patternsRates.Count;
        var singleEntries = _obstacleRates.Count;
        if (patternEntries == 0 && singleEntries == 0)
        {
            SpawnTriggerInstead();
            return;
        }

        var r = GameRandom.Range(0, patternEntries + singleEntries);
        var single = r > singleEntries;
        // A draw for a pattern goes on with the current one even when none is eligible now; only with no
        // pattern to go on with, or no single obstacle to pick, does the draw fall to the other side.
        if (single ? singleEntries == 0 : patternEntries == 0 && _patternCurrent < 0)
        {
            single = !single;
        }

        if (single)
        {
            _template = PickSingle();
        }
        else
        {
            _isPatternNow = true;
            _template = GetObstacleFromPattern();
        }

        _SpawnObstacle();
    }

    private void SpawnTriggerInstead()
    {
        _SpawnTrigger();
        pos.Z += _spaceBetweenObstacles;
    }

    private void AddRecalcPoint(int point)
    {
        if (point != 0 && !_obstacleRatesRecalcPoints.Contains(point))
        {
            _obstacleRatesRecalcPoints.Add(point);
        }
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

    private SpawnableObstacle? FindTemplate(string? name)
    {
        foreach (var template in _obstacleTemplates)
        {
            if (template.Name == name)
            {
                return template;
            }
        }

        foreach (var template in _patternOnlyTemplates)
        {
            if (template.Name == name)
            {
                return template;
            }
        }

        return null;
    }
}
