// The server under test runs on Kestrel; the simulation's start is read from the real clock.
#pragma warning disable RS0030
using Microsoft.Extensions.Time.Testing;
using Spindle.Server.Experiments;
using Spindle.Server.Load;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>The experiment figures against known answers: a simulation with set effects, and many small experiments with none.</summary>
public sealed class ExperimentSimulationTests
{
    [SkippableFact]
    public async Task The_dashboard_finds_a_simulated_experiment_s_true_effects_with_the_right_signs_inside_its_intervals()
    {
        // Midnight UTC ten days back. The clock starts at this same moment because a
        // FakeTimeProvider refuses to be set backwards, and the simulation moves it on through
        // SetUtcNow.
        var start = new DateTimeOffset(TimeProvider.System.GetUtcNow().UtcDateTime.Date, TimeSpan.Zero).AddDays(-10);
        var clock = new FakeTimeProvider(start);
        await using var server = await ServerUnderTest.StartAsync(Backend.Sqlite, time: clock);
        // The known answers: 10 % more revenue per impression, checked below as 0.10, and five
        // points fewer day-1 returns, checked as -0.05.
        var effects = new ExperimentEffects { RevenuePerImpressionFactor = 1.10, Day1ReturnPoints = -0.05 };

        var result = await ExperimentSimulation.RunAsync(server.BaseAddress, server.Token!, clock.SetUtcNow, start, players: 3000, seed: 25, effects);

        // An even split gives 1500. One standard deviation is about 27 (the root of 3000 × 0.25),
        // so 150 either way leaves ample room for chance.
        Assert.InRange(result.InstallsA, 1350, 1650);
        Assert.Equal(3000, result.InstallsA + result.InstallsB);
        var ecpm = result.Ecpm!;
        // Low above 0 gives the right sign; 0.10 between the bounds shows that the interval holds
        // the true effect. Day 1 is checked the same way below, with the sign turned round.
        Assert.True(ecpm.Low > 0 && ecpm.Low <= 0.10 && 0.10 <= ecpm.High, $"eCPM {ecpm}");
        var day1 = result.Day1Return!;
        Assert.True(day1.High < 0 && day1.Low <= -0.05 && -0.05 <= day1.High, $"day-1 {day1}");
        Assert.Contains("eCPM ", result.Verdict, StringComparison.Ordinal);
        Assert.Matches(@"eCPM \d+ % higher", result.Verdict);
        Assert.Matches(@"day-1 return \d+\.\d points lower, 95 % interval", result.Verdict);
        Assert.True(result.Holds, result.ToString());
    }

    [Fact]
    public void Across_many_experiments_without_an_effect_the_95_percent_intervals_hold_the_true_value_about_95_times_in_100()
    {
        // 400 experiments of 200 installs a variant, every install drawn alike: each interval of a
        // difference should hold 0 (and each variant's own interval the true mean) 95 % of the time.
        var random = new Random(7);
        // Neither variant sets a value, so any difference found between them is chance.
        var experiment = new Experiment("aa", [new ExperimentVariant("A", []), new ExperimentVariant("B", [])], 1, Experiment.Stopped, 0) { StoppedAtMs = 20 * Schema.DayMs };
        int runs = 400, revenueHeld = 0, ecpmHeld = 0, day1Held = 0, meanHeld = 0;
        for (var run = 0; run < runs; run++)
        {
            var installs = new List<InstallActivity>();
            foreach (var variant in new[] { "A", "B" })
            {
                for (var i = 0; i < 200; i++)
                {
                    var days = new List<InstallDayFigures>();
                    for (var day = 0L; day < 10; day++)
                    {
                        // Day 0 is always present, the install day itself. Day 1 comes back with
                        // probability 0.4, the true mean tested below, and later days with 0.2.
                        if (day == 0 || random.NextDouble() < (day == 1 ? 0.4 : 0.2))
                        {
                            var impressions = random.Next(6);
                            var revenue = 0.0;
                            for (var k = 0; k < impressions; k++)
                            {
                                // A Box-Muller draw gives a standard normal. Scaled by 0.8 and
                                // shifted by -0.32, which is -0.8²/2, its exponential averages 1,
                                // so an impression earns 0.01 on average. Taking 1 - NextDouble()
                                // keeps zero out of the logarithm.
                                revenue += 0.01 * Math.Exp((Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()) * 0.8) - 0.32);
                            }

                            days.Add(new InstallDayFigures(day, 1 + random.Next(4), random.Next(200), impressions, revenue));
                        }
                    }

                    installs.Add(new InstallActivity(variant, 0, days));
                }
            }

            var report = ExperimentReports.Build(experiment, installs, 20 * Schema.DayMs);
            var comparison = Assert.Single(report.Comparisons);
            // With no true effect, a comparison called different is one whose interval missed 0,
            // so only the others count as held.
            revenueHeld += comparison.RevenuePerInstall!.IsDifferent ? 0 : 1;
            ecpmHeld += comparison.Ecpm!.IsDifferent ? 0 : 1;
            day1Held += comparison.Day1Return!.IsDifferent ? 0 : 1;
            // Variant A's own interval is tested against the 0.4 drawn above, since the
            // comparisons only cover differences.
            var a = report.Variants[0].Day1Return!;
            meanHeld += a.Low <= 0.4 && 0.4 <= a.High ? 1 : 0;
        }

        // 95 % of 400 is 380; two standard deviations of a binomial either side is about ±9.
        Assert.All(new[] { revenueHeld, ecpmHeld, day1Held, meanHeld }, held => Assert.InRange(held, 368, 392));
    }
}
