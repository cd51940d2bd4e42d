namespace Spindle.Server.Storage;

/// <summary>
/// The schema as numbered steps; a store applies the steps it has not applied yet, in order, at start.
/// Append new steps, never edit old ones: a database made by an older server upgrades in place.
/// </summary>
internal static class Schema
{
    public const string VpnPolicySetting = "vpn_policy";
    public const string StudioTokenSetting = "studio_token_sha256";

    public const long DayMs = 86_400_000;

    // Scores stored before they were bounded to 32 bits are clamped when folded into the figures.
    private const string ClampedScore = "CASE WHEN score > 2147483647 THEN 2147483647 WHEN score < -2147483648 THEN -2147483648 ELSE score END";

    public static IReadOnlyList<string[]> Migrations(string idColumn, bool postgres) =>
    [
        [
            $"CREATE TABLE stats (id {idColumn}, received_at BIGINT NOT NULL, app_id TEXT NOT NULL, gaid TEXT NOT NULL, pairs TEXT NOT NULL, score BIGINT NULL, is_new_record INTEGER NULL)",
            "CREATE INDEX stats_received_at ON stats (received_at)",
            "CREATE INDEX stats_app_id ON stats (app_id)",
            $"CREATE TABLE vpn_checks (id {idColumn}, received_at BIGINT NOT NULL, package TEXT NOT NULL, gaid TEXT NOT NULL, tunnel INTEGER NOT NULL, accepted INTEGER NOT NULL)",
            $"CREATE TABLE events (id {idColumn}, received_at BIGINT NOT NULL, app_id TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL, client_time TEXT NOT NULL)",
            "CREATE INDEX events_name ON events (name)",
            "CREATE TABLE remote_values (key TEXT PRIMARY KEY, value TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE TABLE settings (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE studio_sessions (hash TEXT PRIMARY KEY, expires_at BIGINT NOT NULL)",
        ],
        [
            // Figures per UTC day, kept with each committed batch; a writer adds to its own slot, so writers
            // (and instances) never wait on one another's rows. Readers sum the slots.
            "CREATE TABLE stats_days (app_id TEXT NOT NULL, day BIGINT NOT NULL, slot INTEGER NOT NULL, requests BIGINT NOT NULL, matches BIGINT NOT NULL, score_sum BIGINT NOT NULL, best BIGINT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (app_id, day, slot))",
            // score: the fine bucket's start (ScoreBuckets.Fine); rows folded from before are exact scores, which count the same.
            "CREATE TABLE score_days (day BIGINT NOT NULL, score BIGINT NOT NULL, slot INTEGER NOT NULL, matches BIGINT NOT NULL, PRIMARY KEY (day, score, slot))",
            "CREATE TABLE vpn_days (day BIGINT NOT NULL, slot INTEGER NOT NULL, accepted BIGINT NOT NULL, refused BIGINT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (day, slot))",
            "CREATE TABLE event_days (day BIGINT NOT NULL, name TEXT NOT NULL, slot INTEGER NOT NULL, events BIGINT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (day, name, slot))",
            $"INSERT INTO stats_days (app_id, day, slot, requests, matches, score_sum, best, updated_at) SELECT app_id, received_at / {DayMs}, 0, COUNT(*), COUNT(s), COALESCE(SUM(s), 0), MAX(s), MAX(received_at) FROM (SELECT app_id, received_at, {ClampedScore} AS s FROM stats) AS clamped GROUP BY app_id, received_at / {DayMs}",
            $"INSERT INTO score_days (day, score, slot, matches) SELECT received_at / {DayMs}, s, 0, COUNT(*) FROM (SELECT received_at, {ClampedScore} AS s FROM stats WHERE score IS NOT NULL) AS clamped GROUP BY received_at / {DayMs}, s",
            $"INSERT INTO vpn_days (day, slot, accepted, refused, updated_at) SELECT received_at / {DayMs}, 0, SUM(CASE WHEN accepted <> 0 THEN 1 ELSE 0 END), SUM(CASE WHEN accepted = 0 THEN 1 ELSE 0 END), MAX(received_at) FROM vpn_checks GROUP BY received_at / {DayMs}",
            $"INSERT INTO event_days (day, name, slot, events, updated_at) SELECT received_at / {DayMs}, name, 0, COUNT(*), MAX(received_at) FROM events GROUP BY received_at / {DayMs}, name",
            .. (postgres ? PartitionByDay() : ["CREATE INDEX events_received_at ON events (received_at)", "CREATE INDEX vpn_checks_received_at ON vpn_checks (received_at)"]),
        ],
        [
            // Wrong studio tokens per client address and minute, shared by every instance on the database.
            "CREATE TABLE token_guesses (client TEXT NOT NULL, window_start BIGINT NOT NULL, guesses BIGINT NOT NULL, PRIMARY KEY (client, window_start))",
        ],
        [
            // Older peers send no install id; their events keep an empty one.
            "ALTER TABLE events ADD COLUMN install_id TEXT NOT NULL DEFAULT ''",
            "CREATE INDEX events_install_id ON events (install_id)",
            // Per install and UTC day: what the experiments and the day's players are read from. It holds
            // an id, so an erasure removes its rows and the retention prunes it with the raw rows.
            "CREATE TABLE install_days (day BIGINT NOT NULL, install_id TEXT NOT NULL, slot INTEGER NOT NULL, events BIGINT NOT NULL, matches BIGINT NOT NULL, score_sum BIGINT NOT NULL, impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, PRIMARY KEY (day, install_id, slot))",
            "CREATE INDEX install_days_install_id ON install_days (install_id)",
            // Installs that were counted on a day and are no longer held per id (erased or pruned), so the
            // day's player count and its revenue per player stay what they were.
            "CREATE TABLE folded_installs (day BIGINT PRIMARY KEY, installs BIGINT NOT NULL)",
            "CREATE TABLE revenue_days (day BIGINT NOT NULL, format TEXT NOT NULL, unit TEXT NOT NULL, network TEXT NOT NULL, slot INTEGER NOT NULL, impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (day, format, unit, network, slot))",
            "CREATE TABLE experiments (name TEXT PRIMARY KEY, variants TEXT NOT NULL, share DOUBLE PRECISION NOT NULL, state TEXT NOT NULL, created_at BIGINT NOT NULL, started_at BIGINT NULL, stopped_at BIGINT NULL, rolled_out TEXT NULL)",
            "CREATE TABLE experiment_assignments (experiment TEXT NOT NULL, install_id TEXT NOT NULL, variant TEXT NOT NULL, assigned_at BIGINT NOT NULL, PRIMARY KEY (experiment, install_id))",
            "CREATE INDEX experiment_assignments_install_id ON experiment_assignments (install_id)",
            // The audit of erasures: when, which kind of id, how many rows; never the id itself.
            $"CREATE TABLE erasures (id {idColumn}, erased_at BIGINT NOT NULL, id_kind TEXT NOT NULL, source TEXT NOT NULL, rows BIGINT NOT NULL)",
        ],
    ];

    // The raw rows in one table per UTC day, so the retention drops whole days instead of deleting rows.
    // A row whose day has no table yet lands in the default one; making that day's table moves it there.
    private static string[] PartitionByDay() =>
    [
        $"""
        CREATE FUNCTION kit_day_partitions(parent TEXT, first_day BIGINT, last_day BIGINT) RETURNS void LANGUAGE plpgsql AS $$
        DECLARE
            d BIGINT := first_day;
            child TEXT;
        BEGIN
            -- A FOR loop's counter would be a 32-bit integer; the day's bounds in ms need 64 bits.
            WHILE d <= last_day LOOP
                child := parent || '_d' || d;
                IF to_regclass(child) IS NULL THEN
                    -- Writers wait the moment this takes: an insert already routed to the default table
                    -- would otherwise fail its check once the new day's table is attached.
                    EXECUTE format('LOCK TABLE %I IN EXCLUSIVE MODE', parent);
                    EXECUTE format('CREATE TABLE %I (LIKE %I INCLUDING DEFAULTS)', child, parent);
                    EXECUTE format('WITH moved AS (DELETE FROM %I WHERE received_at >= %s AND received_at < %s RETURNING *) INSERT INTO %I SELECT * FROM moved',
                        parent || '_default', d * {DayMs}, (d + 1) * {DayMs}, child);
                    EXECUTE format('ALTER TABLE %I ATTACH PARTITION %I FOR VALUES FROM (%s) TO (%s)', parent, child, d * {DayMs}, (d + 1) * {DayMs});
                END IF;
                d := d + 1;
            END LOOP;
        END $$
        """,
        $"""
        CREATE FUNCTION kit_drop_days(parent TEXT, before_day BIGINT) RETURNS BIGINT LANGUAGE plpgsql AS $$
        DECLARE
            child TEXT;
            dropped BIGINT := 0;
        BEGIN
            FOR child IN SELECT c.relname FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid JOIN pg_class p ON p.oid = i.inhparent
                WHERE p.relname = parent AND c.relname ~ ('^' || parent || '_d[0-9]+$') AND substring(c.relname FROM '[0-9]+$')::BIGINT < before_day LOOP
                EXECUTE format('DROP TABLE %I', child);
                dropped := dropped + 1;
            END LOOP;
            EXECUTE format('DELETE FROM %I WHERE received_at < %s', parent || '_default', before_day * {DayMs});
            RETURN dropped;
        END $$
        """,
        .. Partitioned("stats", "received_at BIGINT NOT NULL, app_id TEXT NOT NULL, gaid TEXT NOT NULL, pairs TEXT NOT NULL, score BIGINT NULL, is_new_record INTEGER NULL", "received_at, app_id, gaid, pairs, score, is_new_record", ["received_at", "app_id, id"]),
        .. Partitioned("events", "received_at BIGINT NOT NULL, app_id TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL, client_time TEXT NOT NULL", "received_at, app_id, name, params, client_time", ["received_at", "name"]),
        .. Partitioned("vpn_checks", "received_at BIGINT NOT NULL, package TEXT NOT NULL, gaid TEXT NOT NULL, tunnel INTEGER NOT NULL, accepted INTEGER NOT NULL", "received_at, package, gaid, tunnel, accepted", ["received_at"]),
    ];

    private static string[] Partitioned(string table, string columns, string names, string[] indexes) =>
    [
        $"ALTER TABLE {table} RENAME TO {table}_unpartitioned",
        $"DROP INDEX IF EXISTS {table}_received_at",
        $"DROP INDEX IF EXISTS {table}_app_id",
        $"DROP INDEX IF EXISTS {table}_name",
        $"CREATE TABLE {table} (id BIGINT GENERATED BY DEFAULT AS IDENTITY, {columns}) PARTITION BY RANGE (received_at)",
        $"CREATE TABLE {table}_default PARTITION OF {table} DEFAULT",
        $"CREATE INDEX {table}_id ON {table} (id)",
        .. indexes.Select(columns => $"CREATE INDEX {table}_{columns.Split(',')[0]} ON {table} ({columns})"),
        $"SELECT kit_day_partitions('{table}', MIN(received_at) / {DayMs}, MAX(received_at) / {DayMs}) FROM {table}_unpartitioned HAVING COUNT(*) > 0",
        $"INSERT INTO {table} (id, {names}) SELECT id, {names} FROM {table}_unpartitioned",
        $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT MAX(id) FROM {table}), 0) + 1, false)",
        $"DROP TABLE {table}_unpartitioned",
    ];
}
