/*
 * Compares the text of advert log lines with fixed expectations and measures what writing them
 * allocates. The first test repeats one advert cycle on a loaded rewarded unit, warms it up,
 * measures fifty rounds and then reads the tail of Player.log. The other two drive KitLogLine
 * directly, for redacted identifiers, long text and number formatting. In those, the text is read
 * before the line is disposed.
 */
using Spindle.Kit.Ads;
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The ads lines of an advert cycle: the same text in the log file as ever, and no garbage once warmed up.</summary>
public sealed class AdLogLinesTests : HostedTest
{
    [Fact]
    public void Counter_status_and_reward_lines_reach_the_log_file_unchanged_and_allocate_nothing()
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        var unit = manager.rewardedVideo!;
        Host.RunUntil(() => unit.loadStatus == AdUnit.LoadStatus.loaded, 5);
        // Capture is turned off before measuring; the expected text is read back from the log file
        // instead.
        Host.Log.IsCapturing = false;

        // Counters and their stored totals, a refused load, a reward from the network.
        void Cycle()
        {
            unit.CountersReset(true);
            unit.counterShowTotal = 12;
            unit.Load();
            network.OnRewardEarned(AdsFixture.REWARDED_ID);
        }

        // Three unmeasured rounds let one-time allocations happen before the counter is read.
        for (var i = 0; i < 3; i++)
        {
            Cycle();
        }

        // The counter covers the current thread only, so work done by other threads does not enter
        // the result.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Cycle();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, bytes);
        // No host step runs between the cycles and this read, so the frame number is the one the
        // last reward line was written in.
        var frame = Host.Engine.Clock.FrameCount;
        Assert.Equal(
            [
                "I ### [ADS]: rewarded : click++  0",
                "I ### [ADS]: rewarded : show++  0",
                "I ### [ADS]: rewarded : rew++  0",
                "I ### [ADS]: rewarded : show++  0",
                "I ### [ADS]: rewarded : Already loaded",
                $"I [TestAdNetwork] reward earned (frame {frame})",
                "I ### [ADS]: rewarded : Rewarded ****d-R1  ****d-R1 True",
            ],
            LastLines(7));
    }

    /// <summary>
    /// The lengths 0, 3, 4 and 5 lie around the four characters that stay readable in a redacted
    /// identifier, as in "****d-R1".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("abcd")]
    [InlineData("abcde")]
    [InlineData("ca-app-pub-0000/1111")]
    public void A_redacted_identifier_written_in_place_reads_as_the_redacted_text(string identifier)
    {
        var line = new KitLogLine(0, 1);
        line.AppendFormatted(AdIdentifiers.Redacted(identifier));
        // The expectation comes from Redact, so this proves that the two ways of redacting agree,
        // not what the text looks like.
        Assert.Equal(AdIdentifiers.Redact(identifier), line.Text.ToString());
        line.Dispose();
    }

    [Fact]
    public void A_line_longer_than_its_first_buffer_keeps_every_character_and_numbers_read_invariant()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German formatting writes a decimal comma, so a number formatted by the thread's culture
        // would read 654,51666 and fail.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var name = new string('x', 1000);
            var line = new KitLogLine(0, 0);
            line.AppendFormatted(name);
            line.AppendLiteral(" ");
            line.AppendFormatted(654.51666f);
            line.AppendLiteral(" ");
            line.AppendFormatted(-1234567);
            Assert.Equal(name + " 654.51666 -1234567", line.Text.ToString());
            line.Dispose();
        }
        finally
        {
            // The culture belongs to the thread, which later tests may share, so it is restored
            // even when an assertion throws.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    private string[] LastLines(int count)
    {
        // Sharing for read and write lets the file open while a writer still holds it.
        using var stream = new FileStream(Path.Combine(Host.DataFolder, "Player.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Dropping empty entries keeps the final newline from counting as a line. The slice below
        // throws if the file holds fewer lines than asked for.
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return lines[^count..];
    }
}
