using Microsoft.Extensions.Time.Testing;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Persistence;

/// <summary>The name a damaged preferences file is kept under carries UTC, whatever zone the machine is in.</summary>
public sealed class DamagedFileStampTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);

    private readonly ScratchFolder _folder = new();
    private readonly CaptureLogSink _capture = new();
    private readonly EngineLog _log;
    private readonly string? _machineZone = Environment.GetEnvironmentVariable("TZ");

    public DamagedFileStampTests() => _log = new EngineLog(_capture);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", _machineZone);
        TimeZoneInfo.ClearCachedData();
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("America/Los_Angeles")] // local date is the day before
    [InlineData("Pacific/Kiritimati")]  // +14: local hour far from UTC
    [InlineData("Asia/Kolkata")]        // a half-hour offset
    public void The_stamp_is_utc_in_any_local_zone(string zoneId)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        // Both the clock's local zone and the process's own: a stamp taken from either would show.
        Environment.SetEnvironmentVariable("TZ", zoneId);
        TimeZoneInfo.ClearCachedData();
        Assert.Equal(zone.BaseUtcOffset, TimeZoneInfo.Local.BaseUtcOffset);
        var time = new FakeTimeProvider(Now);
        time.SetLocalTimeZone(zone);
        var prefs = _folder.Write("data/prefs.json", "not a store");

        _ = new PreferenceStore(prefs, _log, time);

        Assert.Equal("not a store", File.ReadAllText(prefs + ".damaged-20250102-030405"));
    }
}
