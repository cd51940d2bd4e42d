namespace Spindle.Engine;

/// <summary>What an app run is given from outside: clocks, folders, app facts and platform services.</summary>
public sealed record EngineOptions
{
    /// <summary>The persistent data folder: prefs, saves and the log file live here.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Root of the data assets loaded by resource path.</summary>
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>UTC and timers; the loop passes real frame times separately. The composition root picks it (tests a fake one).</summary>
    public required TimeProvider TimeProvider { get; init; }

    public string ProductName { get; init; } = "Spindle";

    public string CompanyName { get; init; } = "Spindle Studio";

    public string PackageIdentifier { get; init; } = "com.spindlestudio.spindle";

    public string Version { get; init; } = "1.0.0";

    /// <summary>Null: derived from the machine (stable across runs).</summary>
    public string? DeviceIdentifier { get; init; }

    /// <summary>Null: the platform the process runs on.</summary>
    public RuntimePlatform? Platform { get; init; }

    public IRandomSource? Random { get; init; }

    /// <summary>Seeds the random source when <see cref="Random"/> is not given; the composition root picks it (a fixed one repeats a run).</summary>
    public required int RandomSeed { get; init; }

    public INetworkInfo? Network { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public IInputSource? Input { get; init; }

    /// <summary>Null: no sound.</summary>
    public IAudioOutput? Audio { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>The target frame rate the run starts with; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; init; } = -1;

    /// <summary>Null: "Player.log" in the data folder; empty: no log file.</summary>
    public string? LogFilePath { get; init; }

    public IReadOnlyList<ILogSink> ExtraLogSinks { get; init; } = [];

    public string PrefsFileName { get; init; } = "prefs.json";
}
