/*
 * Counts the bytes the test thread allocates while a ShowGuard is started, stepped through frames
 * and ended with TryEnd. Whatever may allocate only once, such as Prepare or the first cycles,
 * runs before the first reading, so the difference covers repeated work alone. Log capture is
 * turned off before measuring, and the asserts come after the second reading so that their own
 * allocations stay out.
 */
using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The show guard watches show after show of its unit with one routine.</summary>
public sealed class ShowGuardWatchTests : HostedTest
{
    [Fact]
    public void A_prepared_guard_watches_its_first_show_without_allocating()
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        var unit = manager.rewardedVideo!;
        var guard = new ShowGuard();
        Host.Log.IsCapturing = false;
        guard.Prepare(unit);
        // These frames let work begun by Prepare run before the byte count is read.
        Host.Step(2);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        guard.Start(unit);
        Host.Step(20);
        var ended = guard.TryEnd();
        Host.Step(20);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(ended);
        Assert.False(guard.IsInFlight);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Shows_answered_or_replaced_are_watched_without_allocating_once_warmed_up()
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        var unit = manager.rewardedVideo!;
        var guard = new ShowGuard();
        Host.Log.IsCapturing = false;
        var answered = 0;
        void Cycle()
        {
            guard.Start(unit);
            Host.Step(20);
            // A second show before the first was answered takes the watch over.
            guard.Start(unit);
            Host.Step(20);
            answered += guard.TryEnd() ? 1 : 0;
            // The show has already ended, so this second call must return false and add nothing.
            answered += guard.TryEnd() ? 1 : 0;
            Host.Step(20);
        }

        Cycle();
        Cycle();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Cycle();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Two warm-up cycles and ten measured ones give one successful end each: 2 + 10 = 12.
        Assert.Equal(12, answered);
        Assert.False(guard.IsInFlight);
        Assert.Equal(0, bytes);
    }
}
