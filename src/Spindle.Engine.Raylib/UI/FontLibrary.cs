namespace Spindle.Engine.Raylib;

/// <summary>
/// The UI's fonts, loaded lazily from the fonts folder: per font one large "metrics" copy that all widths
/// come from (so measuring and drawing agree at any size), and copies rasterized near each pixel size in
/// use so text stays crisp. Each copy starts with the glyphs nearly every UI text uses; rarer ones of the
/// shipped font and glyphs of other scripts and emoji (from the machine's fonts, found with fontconfig) are
/// added when a text first needs them. A missing font file is logged once and drawn with raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const int MetricsSize = 64;
    private const int MaxSizedFonts = 48;
    private const int MinPixelSize = 6;
    private const int MaxPixelSize = 256;

    private static readonly int[] s_everyday = BuildEveryday();
    private static readonly HashSet<int> s_shippedRarer = BuildShippedRarer();

    private readonly string _fontsFolder;
    private readonly SystemFonts _systemFonts;
    private readonly Dictionary<string, FontFace> _metrics = new(StringComparer.Ordinal);
    private readonly Dictionary<(string File, int Size), FontFace> _sized = [];
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _requested = new(StringComparer.Ordinal);
    private readonly Dictionary<(string File, int Size), Task<GlyphRaster?>> _prepared = [];
    private bool _reportedMissingGlyph;
    private GlyphFont? _builtIn;

    public FontLibrary(string fontsFolder, SystemFonts? systemFonts = null)
    {
        _fontsFolder = fontsFolder;
        _systemFonts = systemFonts ?? new SystemFonts();
    }

    /// <summary>Set by the renderer so a missing font can be reported in the engine's log.</summary>
    public EngineLog? Log { get; set; }

    internal GlyphFont? BuiltIn => _builtIn;

    public FontFace Metrics(Font font)
    {
        if (_metrics.TryGetValue(font.FileName, out var loaded))
        {
            return loaded;
        }

        // Only measured, never drawn: no atlas.
        var metrics = NewFace(font, MetricsSize, drawn: false);
        _metrics[font.FileName] = metrics;
        return metrics;
    }

    /// <summary>A copy rasterized at (or, past the cache limit, nearest to) the bucket of <paramref name="pixelSize"/>.</summary>
    public FontFace ForPixelSize(Font font, float pixelSize)
    {
        var size = Bucket(pixelSize);
        if (_sized.TryGetValue((font.FileName, size), out var loaded))
        {
            return loaded;
        }

        if (_sized.Count >= MaxSizedFonts && Nearest(font, size) is { } nearest)
        {
            return nearest;
        }

        var sized = NewFace(font, size, drawn: true);
        _sized[(font.FileName, size)] = sized;
        return sized;
    }

    /// <summary>Makes sure a copy of every size bucket from <paramref name="fromPixelSize"/> to <paramref name="toPixelSize"/> is loaded.</summary>
    public void Ready(Font font, float fromPixelSize, float toPixelSize)
    {
        Span<int> sizes = stackalloc int[MaxPixelSize];
        var count = BucketsBetween(fromPixelSize, toPixelSize, sizes);
        for (var i = 0; i < count; i++)
        {
            ForPixelSize(font, sizes[i]);
        }
    }

    /// <summary>Writes every bucket a text drawn between the two pixel sizes can use, smallest first; returns how many.</summary>
    internal static int BucketsBetween(float fromPixelSize, float toPixelSize, Span<int> into)
    {
        var last = Bucket(toPixelSize);
        var count = 0;
        for (var size = Bucket(fromPixelSize); count < into.Length; size = Bucket(size + 1))
        {
            into[count++] = size;
            if (size >= last || size >= MaxPixelSize)
            {
                break;
            }
        }

        return count;
    }

    /// <summary>
    /// Starts rasterizing the metrics copies of <paramref name="fonts"/>, one thread each: every text measures
    /// with one before it draws, and their glyphs take longer to rasterize than a first frame has. The face is
    /// then only uploaded when the first text asks for it. The thread pool is left alone, as its first start
    /// would cost the caller more than it saves.
    /// </summary>
    public void PrepareMetrics(IEnumerable<Font> fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        foreach (var font in fonts)
        {
            var key = (font.FileName, MetricsSize);
            if (_metrics.ContainsKey(font.FileName) || _prepared.ContainsKey(key))
            {
                continue;
            }

            var done = new TaskCompletionSource<GlyphRaster?>(TaskCreationOptions.RunContinuationsAsynchronously);
            _prepared[key] = done.Task;
            var path = Path.Combine(_fontsFolder, font.FileName);
            var worker = new Thread(() =>
            {
                try
                {
                    // raylib's own log goes through the filter before a glyph makes it print.
                    RaylibTraceLog.EnsureInstalled();
                    done.SetResult(GlyphRaster.Rasterize(path, MetricsSize, s_everyday, drawn: false));
                }
                catch (Exception ex)
                {
                    // raylib itself missing, say: the first text gets the error it would have had.
                    done.SetException(ex);
                }
            })
            {
                IsBackground = true,
                Name = "Font rasterizer",
            };
            worker.Start();
        }
    }

    public void Dispose()
    {
        foreach (var prepared in _prepared.Values)
        {
            prepared.ConfigureAwait(false).GetAwaiter().GetResult()?.Dispose();
        }

        _prepared.Clear();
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

    /// <summary>Exact sizes for small text, coarser steps above (a quarter apart past 64), so a handful of atlases serve a whole UI.</summary>
    internal static int Bucket(float pixelSize)
    {
        var size = (int)MathF.Ceiling(float.IsFinite(pixelSize) ? pixelSize : MinPixelSize);
        size = Math.Clamp(size, MinPixelSize, MaxPixelSize);
        if (size <= 32)
        {
            return size;
        }

        if (size <= 64)
        {
            return (size + 1) / 2 * 2;
        }

        // Large text (titles, a score that pulses) is drawn scaled down from a quarter larger at most: an atlas
        // this size takes megabytes, so one per four pixels would fill memory with near-copies.
        var bucket = 64;
        while (bucket < size)
        {
            bucket = (bucket * 5 + 3) / 4;
        }

        return Math.Min(bucket, MaxPixelSize);
    }

    /// <summary>Where a glyph the everyday set lacks comes from: the shipped font when it has it, else the machine's first font that does.</summary>
    internal FontSource? SourceFor(int codepoint, bool bold) =>
        s_shippedRarer.Contains(codepoint) ? new FontSource(ShippedPath(bold), 0) : _systemFonts.Find(codepoint, bold);

    /// <summary>Records that some text needs <paramref name="codepoint"/> from <paramref name="source"/>; every size's atlas of it gets it.</summary>
    internal void Request(FontSource source, int codepoint)
    {
        if (!_requested.TryGetValue(source.Key, out var list))
        {
            list = [];
            _requested[source.Key] = list;
        }

        if (!list.Contains(codepoint))
        {
            list.Add(codepoint);
        }
    }

    internal List<int> RequestedOf(FontSource source) => _requested[source.Key];

    /// <summary>An atlas of <paramref name="codepoints"/> from one font file at one size; null when the file cannot be read.</summary>
    internal GlyphFont? LoadFace(FontSource source, int size, List<int> codepoints, bool drawn)
    {
        var bytes = FontFileData.Read(source);
        var loaded = bytes is null ? null : GlyphFont.FromMemory(bytes, size, [.. codepoints], drawn);
        if (loaded is null && _missing.Add(source.Key))
        {
            Log?.Warning($"Font '{source.File}' (face {source.Index}) could not be loaded; its glyphs are drawn as '?'.");
        }

        return loaded;
    }

    internal void ReportMissing(int codepoint)
    {
        if (!_reportedMissingGlyph)
        {
            _reportedMissingGlyph = true;
            Log?.Warning($"No font on this machine has U+{codepoint:X4}; such characters are drawn as '?'.");
        }
    }

    private string ShippedPath(bool bold) => Path.Combine(_fontsFolder, bold ? Font.Bold.FileName : Font.Default.FileName);

    private FontFace? Nearest(Font font, int size)
    {
        FontFace? best = null;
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

    private FontFace NewFace(Font font, int size, bool drawn)
    {
        var path = Path.Combine(_fontsFolder, font.FileName);
        // Only the measuring copies are prepared beside the window, and they are never drawn.
        var loaded = _missing.Contains(font.FileName) ? null : (drawn ? null : Prepared(font, size)) ?? GlyphFont.Load(path, size, s_everyday, drawn);
        if (loaded is null && _missing.Add(font.FileName))
        {
            Log?.Error($"Font '{path}' could not be loaded; UI text falls back to the built-in font.");
        }

        var bold = font.FileName.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        return new FontFace(this, loaded ?? (_builtIn ??= GlyphFont.BuiltIn()), bold, size, drawn);
    }

    /// <summary>The glyphs every atlas starts with.</summary>
    internal static ReadOnlySpan<int> Everyday => s_everyday;

    /// <summary>
    /// The glyphs prepared beside the window for this font and size, once they are rasterized; null when none
    /// were prepared (or they are taken already) or the file could not be read. The caller frees them.
    /// </summary>
    internal GlyphRaster? TakePrepared(Font font, int size) =>
        _prepared.Remove((font.FileName, size), out var prepared) ? prepared.ConfigureAwait(false).GetAwaiter().GetResult() : null;

    /// <summary>The face prepared beside the window for this font and size, uploaded; null when none was prepared or it failed.</summary>
    private GlyphFont? Prepared(Font font, int size)
    {
        using var raster = TakePrepared(font, size);
        return raster is null ? null : GlyphFont.FromRaster(raster);
    }

    /// <summary>ASCII and the punctuation and symbols the game's own texts use: rasterized with every atlas.</summary>
    private static int[] BuildEveryday()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0x2013, 0x2014);
        AddRange(list, 0x2018, 0x201E);
        AddRange(list, 0x2190, 0x2193);
        list.AddRange([0xA0, 0xA9, 0xAE, 0xB0, 0xD7, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715]);
        return [.. list];
    }

    /// <summary>Latin with its supplements and Cyrillic: in the shipped font, added when a text first needs them.</summary>
    private static HashSet<int> BuildShippedRarer()
    {
        var list = new List<int>();
        AddRange(list, 0xA1, 0x17F);
        AddRange(list, 0x400, 0x45F);
        var everyday = new HashSet<int>(s_everyday);
        list.RemoveAll(everyday.Contains);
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
