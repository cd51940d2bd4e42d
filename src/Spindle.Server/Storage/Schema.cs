namespace Spindle.Server.Storage;

/// <summary>
/// The schema as numbered steps; a store applies the steps it has not applied yet, in order, at start.
/// Append new steps, never edit old ones: a database made by an older server upgrades in place.
/// </summary>
internal static class Schema
{
    public const string VpnPolicySetting = "vpn_policy";
    public const string StudioTokenSetting = "studio_token_sha256";

    public static IReadOnlyList<string[]> Migrations(string idColumn) =>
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
    ];
}
