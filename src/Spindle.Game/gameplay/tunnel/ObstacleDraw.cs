using Spindle.Engine;

namespace Spindle.Game.Gameplay.Tunnel;

/// <summary>
/// Which obstacle the tunnel places next, free of scene objects: weighted pick lists of single obstacles and
/// patterns, rebuilt at the obstacle counts where an item's window opens or closes, and the cursor through
/// the running pattern. A pick is a uniform draw of a list position, so an item's chance is its weight over
/// the sum of eligible weights. Every draw comes from the given random source, in a fixed order.
/// </summary>
public sealed class ObstacleDraw
{
    private readonly IRandomSource _random;
    private readonly DrawWeight[] _singles;
    private readonly DrawWeight[] _patterns;
    private readonly int[] _patternLengths;

    /// <summary>Patterns are off without any; every pattern length is at least one. The pick lists start empty until initialised.</summary>
    public ObstacleDraw(IRandomSource random, DrawWeight[] singles, DrawWeight[] patterns, int[] patternLengths, bool useSingles, bool usePatterns)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(singles);
        ArgumentNullException.ThrowIfNull(patterns);
        ArgumentNullException.ThrowIfNull(patternLengths);
        if (patterns.Length != patternLengths.Length)
        {
            throw new ArgumentException("Every pattern needs its length.", nameof(patternLengths));
        }

        _random = random;
        _singles = singles;
        _patterns = patterns;
        _patternLengths = patternLengths;
        UseSingles = useSingles;
        UsePatterns = usePatterns && patterns.Length > 0;

        // Room for every entry a rebuild can make, so rebuilding in play never grows a list.
        SingleRates = new List<int>(TotalWeight(singles));
        PatternRates = new List<int>(TotalWeight(patterns));
        RecalcPoints = new List<int>(2 * (singles.Length + patterns.Length));
    }

    public bool UseSingles { get; }

    public bool UsePatterns { get; }

    /// <summary>Single obstacle indices, each eligible one as often as its weight.</summary>
    public List<int> SingleRates { get; }

    /// <summary>Pattern indices, built like <see cref="SingleRates"/>.</summary>
    public List<int> PatternRates { get; }

    /// <summary>Obstacle counts at which both pick lists are rebuilt; ascending, no duplicates, no zero.</summary>
    public List<int> RecalcPoints { get; }

    /// <summary>Obstacles placed so far; the eligibility windows are read against it.</summary>
    public int ObstacleCount { get; set; }

    /// <summary>The running pattern; -1 only after a pattern ended while none was eligible.</summary>
    public int PatternCurrent { get; private set; }

    public int PatternItemCurrent { get; private set; }

    /// <summary>A pattern is running in mixed mode, so the following obstacles come from it.</summary>
    public bool IsPatternNow { get; private set; }

    public void InitRecalcPoints()
    {
        RecalcPoints.Clear();
        AddRecalcPoints(_singles);
        AddRecalcPoints(_patterns);
        RecalcPoints.Sort();
    }

    public void InitSingleRates() => InitRates(SingleRates, _singles);

    public void InitPatternRates() => InitRates(PatternRates, _patterns);

    /// <summary>Counts a placed obstacle; at a recalculation point both pick lists are rebuilt against the new count.</summary>
    public void CountObstacle()
    {
        ObstacleCount++;
        var point = RecalcPoints.IndexOf(ObstacleCount);
        if (point >= 0)
        {
            InitSingleRates();
            InitPatternRates();
            RecalcPoints.RemoveAt(point);
        }
    }

    /// <summary>What goes next: with patterns off a single pick, with singles off (or a pattern running) the pattern's next, else the mixed draw.</summary>
    public ObstacleDrawPick Next()
    {
        if (!UsePatterns)
        {
            if (!UseSingles)
            {
                return new ObstacleDrawPick(ObstacleDrawKind.Nothing);
            }

            return SingleRates.Count == 0 ? new ObstacleDrawPick(ObstacleDrawKind.Trigger) : PickSingle();
        }

        if (!UseSingles || IsPatternNow)
        {
            return PatternRates.Count == 0 ? new ObstacleDrawPick(ObstacleDrawKind.Trigger) : NextPatternItem();
        }

        return NextMixed();
    }

    /// <summary>
    /// The running pattern's next obstacle. After its last one the next pattern is drawn and the run in mixed
    /// mode ends. The first pattern of a scene is the pattern at index 0, whatever its window.
    /// </summary>
    public ObstacleDrawPick NextPatternItem()
    {
        // Only after a pattern ended while none was eligible: draw the next one now.
        if (PatternCurrent < 0)
        {
            PatternCurrent = PatternRates[_random.NextInt(0, PatternRates.Count)];
            PatternItemCurrent = 0;
        }

        var pattern = PatternCurrent;
        var item = PatternItemCurrent++;
        if (PatternItemCurrent < _patternLengths[pattern])
        {
            return new ObstacleDrawPick(ObstacleDrawKind.Pattern, pattern, item);
        }

        PatternCurrent = PatternRates.Count > 0 ? PatternRates[_random.NextInt(0, PatternRates.Count)] : -1;
        PatternItemCurrent = 0;
        IsPatternNow = false;
        return new ObstacleDrawPick(ObstacleDrawKind.Pattern, pattern, item, PatternEnded: true);
    }

    private ObstacleDrawPick PickSingle() => new(ObstacleDrawKind.Single, SingleRates[_random.NextInt(0, SingleRates.Count)]);

    /// <summary>
    /// Mixed mode: a draw r in [0, P + O) picks a single obstacle when r is greater than O and starts a
    /// pattern otherwise. An empty side hands over to the other; with both empty a trigger keeps the score going.
    /// </summary>
    private ObstacleDrawPick NextMixed()
    {
        var patternEntries = PatternRates.Count;
        var singleEntries = SingleRates.Count;
        if (patternEntries == 0 && singleEntries == 0)
        {
            return new ObstacleDrawPick(ObstacleDrawKind.Trigger);
        }

        var r = _random.NextInt(0, patternEntries + singleEntries);
        var single = r > singleEntries;
        // A draw for a pattern goes on with the current one even when none is eligible now; only with no
        // pattern to go on with, or no single obstacle to pick, does the draw fall to the other side.
        if (single ? singleEntries == 0 : patternEntries == 0 && PatternCurrent < 0)
        {
            single = !single;
        }

        if (single)
        {
            return PickSingle();
        }

        IsPatternNow = true;
        return NextPatternItem();
    }

    /// <summary>Each index as often as its weight says, while the current count lies in its window.</summary>
    private void InitRates(List<int> rates, DrawWeight[] items)
    {
        rates.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (ObstacleCount < item.StartPos || (item.EndPos != 0 && ObstacleCount >= item.EndPos))
            {
                continue;
            }

            for (var n = 0; n < item.SpawnRate; n++)
            {
                rates.Add(i);
            }
        }
    }

    // Capped, so odd weights cost a grown list now and then instead of a huge one up front.
    private static int TotalWeight(DrawWeight[] items)
    {
        var total = 0L;
        foreach (var item in items)
        {
            total += Math.Max(0, item.SpawnRate);
        }

        return (int)Math.Min(total, 4096);
    }

    private void AddRecalcPoints(DrawWeight[] items)
    {
        foreach (var item in items)
        {
            AddRecalcPoint(item.StartPos);
            AddRecalcPoint(item.EndPos);
        }
    }

    private void AddRecalcPoint(int point)
    {
        if (point != 0 && !RecalcPoints.Contains(point))
        {
            RecalcPoints.Add(point);
        }
    }
}
