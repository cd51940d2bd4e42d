namespace Spindle.Engine.Raylib;

/// <summary>
/// The UI's fonts, loaded lazily from the fonts folder: per font one large "metrics" copy that all widths
/// come from (so measuring and drawing agree at any size), and copies rasterized near each pixel size in
/// use so text stays crisp. A missing font file is logged once and drawn with raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int MetricsSize = 64;
    private const int MaxSizedFonts = 48;
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 256;

    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly string _fontsFolder;
    private readonly Dictionary<string, GlyphFont> _metrics = new(StringComparer.Ordinal);
    private readonly Dictionary<(string File, int Size), GlyphFont> _sized = [];
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private GlyphFont? _builtIn;

    public FontLibrary(string fontsFolder) => _fontsFolder = fontsFolder;

    /// <summary>Set by the renderer so a missing font can be reported in the engine's log.</summary>
    public EngineLog? Log { get; set; }

    public GlyphFont Metrics(Font font)
    {
        if (_metrics.TryGetValue(font.FileName, out var loaded))
        {
            return loaded;
        }

        var metrics = LoadOrBuiltIn(font, MetricsSize);
        _metrics[font.FileName] = metrics;
        return metrics;
    }

    /// <summary>A copy rasterized at (or, past the cache limit, nearest to) the bucket of <paramref name="pixelSize"/>.</summary>
    public GlyphFont ForPixelSize(Font font, float pixelSize)
    {
        var size = Bucket(pixelSize);
        if (_sized.TryGetValue((font.FileName, size), out var loaded))
        {
            return loaded;
        }

        if (_sized.Count >= MaxSizedFonts)
        {
            return Nearest(font, size) ?? Metrics(font);
        }

        var sized = LoadOrBuiltIn(font, size);
        _sized[(font.FileName, size)] = sized;
        return sized;
    }

    public void Dispose()
    {
        foreach (var font in _sized.Values)
        {
            font.Dispose();
        }

        foreach (var font in _metrics.Values)
        {
            font.Dispose();
        }

        _sized.Clear();
        _metrics.Clear();
        _builtIn?.Dispose();
    }

    /// <summary>Exact sizes for small text, coarser steps above, so a handful of atlases serve a whole UI.</summary>
    internal static int Bucket(float pixelSize)
    {
        var size = (int)MathF.Ceiling(float.IsFinite(pixelSize) ? pixelSize : MinPixelSize);
        size = Math.Clamp(size, MinPixelSize, MaxPixelSize);
        return size switch
        {
            <= 32 => size,
            <= 64 => (size + 1) / 2 * 2,
            _ => (size + 3) / 4 * 4,
        };
    }

    private GlyphFont? Nearest(Font font, int size)
    {
        GlyphFont? best = null;
        var bestDistance = int.MaxValue;
        foreach (var entry in _sized)
        {
            var distance = Math.Abs(entry.Key.Size - size);
            if (entry.Key.File == font.FileName && distance < bestDistance)
            {
                best = entry.Value;
                bestDistance = distance;
            }
        }

        return best;
    }

    private GlyphFont LoadOrBuiltIn(Font font, int size)
    {
        var path = Path.Combine(_fontsFolder, font.FileName);
        var loaded = _missing.Contains(font.FileName) ? null : GlyphFont.Load(path, size, s_codepoints);
        if (loaded is not null)
        {
            return loaded;
        }

        if (_missing.Add(font.FileName))
        {
            Log?.Error($"Font '{path}' could not be loaded; UI text falls back to the built-in font.");
        }

        return _builtIn ??= GlyphFont.BuiltIn();
    }

    /// <summary>Latin with its supplements, Cyrillic, and the punctuation and symbols UI texts use.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x400, 0x45F);
        AddRange(list, 0x2013, 0x2014);
        AddRange(list, 0x2018, 0x201E);
        AddRange(list, 0x2190, 0x2193);
        list.AddRange([0x2022, 0x2026, 0x20AC, 0x2122, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715]);
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
