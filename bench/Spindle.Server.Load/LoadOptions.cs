/*
 * Turns the command line into a checked set of options, or into null when anything in it is
 * unknown, malformed or contradictory. Parse gathers the values into locals in one pass, builds
 * the record for the chosen backend, then checks the combinations and copies the rest in. The
 * caller only has to test for null and print Usage. After a successful parse, an empty Postgres
 * string means SQLite.
 */
using System.Globalization;

namespace Spindle.Server.Load;

/// <summary>The load tool's command line.</summary>
public sealed record LoadOptions(string Backend, string Postgres, int Clients, int Requests)
{
    public const string Usage = """
        usage: --backend sqlite|postgres [--postgres CONNECTION] [--clients N] [--requests N]
               [--seed-rows N] [--instances N [--kill-one] [--haproxy PATH]]
               [--players N --experiment [--seed S] [--days D]] [--dashboard]
          --seed-rows N   first store N stats rows and N events spread over the last 30 days (COPY on
                          PostgreSQL), then time the dashboard page and summary.json
          --instances N   PostgreSQL only: N server processes on loopback behind HAProxy, the load sent
                          to the balancer; --kill-one SIGKILLs one instance halfway through
          --dashboard     only time the dashboard page and summary.json on the store as it is (a
                          PostgreSQL database seeded before, say)
          --players N --experiment   N simulated installs over D simulated days (default 9) in a two-variant
                          experiment whose variant B earns 10 % more per impression and returns on
                          day 1 five points less; prints the dashboard's verdict beside the true effects
                          and exits 1 when a sign is wrong or an interval misses its effect
        PostgreSQL's connection string may also come from SPINDLE_TEST_POSTGRES.
        """;

    /// <summary>
    /// Zero means no seeding, and then the dashboard is not timed around the load either.
    /// </summary>
    public long SeedRows { get; init; }

    /// <summary>
    /// Zero runs one server inside this process; a positive number selects the cluster run.
    /// </summary>
    public int Instances { get; init; }

    public bool KillOne { get; init; }

    public string Haproxy { get; init; } = "haproxy";

    public int Players { get; init; }

    public bool DashboardOnly { get; init; }

    public bool Experiment { get; init; }

    /// <summary>
    /// Seeds the simulation's random generator; it has nothing to do with SeedRows.
    /// </summary>
    public int Seed { get; init; } = 25;

    public int Days { get; init; } = 9;

    /// <summary>
    /// Options may come in any order, and a repeated one keeps its last value. Only --backend is
    /// required, plus a connection string for postgres.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        string? backend = null;
        // The environment gives the default, and --postgres replaces it.
        var postgres = Environment.GetEnvironmentVariable("SPINDLE_TEST_POSTGRES") ?? "";
        var clients = 64;
        var requests = 20000;
        long seed = 0;
        var instances = 0;
        var killOne = false;
        var haproxy = "haproxy";
        var players = 0;
        var experiment = false;
        var dashboardOnly = false;
        var randomSeed = 25;
        var days = 9;
        for (var i = 0; i < args.Length; i++)
        {
            // The following argument, or null at the end of the line. A null fails the guards
            // below, so an option that lacks its value ends in the default case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // The flags use continue to skip the extra step after the switch, since they take
                // no value.
                case "--kill-one": killOne = true; continue;
                case "--experiment": experiment = true; continue;
                case "--dashboard": dashboardOnly = true; continue;
                // A failed guard falls through to default and rejects the whole line: "--players
                // 0" or "--players x" returns null rather than keeping the default.
                case "--players" when int.TryParse(value, CultureInfo.InvariantCulture, out var p) && p > 0: players = p; break;
                case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out var rs): randomSeed = rs; break;
                case "--days" when int.TryParse(value, CultureInfo.InvariantCulture, out var d) && d is >= 3 and <= 60: days = d; break;
                case "--backend" when value is not null: backend = value; break;
                case "--postgres" when value is not null: postgres = value; break;
                case "--haproxy" when value is not null: haproxy = value; break;
                case "--clients" when int.TryParse(value, CultureInfo.InvariantCulture, out var c) && c > 0: clients = c; break;
                case "--requests" when int.TryParse(value, CultureInfo.InvariantCulture, out var r) && r > 0: requests = r; break;
                case "--seed-rows" when long.TryParse(value, CultureInfo.InvariantCulture, out var s) && s >= 0: seed = s; break;
                case "--instances" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0: instances = n; break;
                default: return null;
            }

            // Steps over the value just used, so it is not read as an option.
            i++;
        }

        // SQLite gets an empty connection string even when the environment variable is set,
        // because later code picks the store by that string's length. A missing or unknown backend
        // gives null.
        var options = backend switch
        {
            "sqlite" when instances == 0 => new LoadOptions(backend, "", clients, requests),
            "postgres" when postgres.Length > 0 => new LoadOptions(backend, postgres, clients, requests),
            _ => null,
        };
        // Killing one instance needs at least two so that one is left to answer. --experiment and
        // --players must come together: "--players 100" alone compares false with true and is
        // refused. A simulation cannot run on a cluster.
        return options is null || (killOne && instances < 2) || experiment != (players > 0) || (experiment && instances > 0)
            ? null
            : options with { SeedRows = seed, Instances = instances, KillOne = killOne, Haproxy = haproxy, Players = players, Experiment = experiment, Seed = randomSeed, Days = days, DashboardOnly = dashboardOnly };
    }
}
