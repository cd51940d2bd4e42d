namespace Spindle.Engine;

/// <summary>What an app run is given from outside: clocks, folders, app facts and platform services.</summary>
public sealed record EngineOptions
{
    /// <summary>The persistent data folder: prefs, saves and the log file live here.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Root of the data assets loaded by resource path.</summary>
    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>UTC and timers; the loop passes real frame times separately.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    public string ProductName { get; init; } = "Spindle";

    public string CompanyName { get; init; } = "Spindle Studio";

    public string PackageIdentifier { get; init; } = "com.spindlestudio.spindle";

    public string Version { get; init; } = "1.0.0";

    /// <summary>Null: derived from the machine (stable across runs).</summary>
    public string? DeviceIdentifier { get; init; }

    /// <summary>Null: the platform the process runs on.</summary>
    public RuntimePlatform? Platform { get; init; }

    public IRandomSource? Random { get; init; }

    public int RandomSeed { get; init; } = Environment.TickCount;

    public INetworkInfo? Network { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public IInputSource? Input { get; init; }

    /// <summary>Null: no sound.</summary>
    public IAudioOutput? Audio { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Null: "Player.log" in the data folder; empty: no log file.</summary>
    public string? LogFilePath { get; init; }

    public IReadOnlyList<ILogSink> ExtraLogSinks { get; init; } = [];

    public string PrefsFileName { get; init; } = "prefs.json";
}
