using System.Globalization;
using System.Runtime;

namespace Spindle.Game.Autoplay;

/// <summary>
/// The process's memory at one point of a long run, taken after a full, compacting collection that also
/// hands free memory back to the system, so that two snapshots compare what is still held rather than
/// when the collector last ran or how much it kept committed for later.
/// </summary>
public readonly record struct MemorySnapshot(long ResidentBytes, long ManagedBytes)
{
    private const double MEGABYTE = 1024.0 * 1024.0;

    public static MemorySnapshot Take()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return new MemorySnapshot(Environment.WorkingSet, GC.GetTotalMemory(forceFullCollection: false));
    }

    /// <summary>The change from <paramref name="earlier"/> to this one in resident memory, as a percentage.</summary>
    public double ResidentGrowthPercentSince(MemorySnapshot earlier) =>
        earlier.ResidentBytes == 0 ? 0 : (ResidentBytes - earlier.ResidentBytes) * 100.0 / earlier.ResidentBytes;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"resident {ResidentBytes / MEGABYTE:F1} MB, managed heap {ManagedBytes / MEGABYTE:F1} MB");
}
