using Spindle.Engine;

namespace Spindle.Testing;

public sealed class HeadlessHostOptions
{
    /// <summary>Null: a fresh temporary folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Null: an empty temporary folder.</summary>
    public string? AssetsFolder { get; init; }

    public double FrameSeconds { get; init; } = HeadlessHost.DefaultFrameSeconds;

    public DateTimeOffset StartUtc { get; init; } = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>Null: seeded with a fixed seed, so runs repeat.</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>Last word on the engine options (data folder, options) for a test that needs something special.</summary>
    public Func<string, EngineOptions, EngineOptions>? Configure { get; init; }
}
