namespace Spindle.Server.Storage;

/// <summary>
/// An experiment on remote values: its variants (A is the control) with the values each sets, the share
/// of installs in it (0 to 1], and where it stands.
/// </summary>
public sealed record Experiment(string Name, IReadOnlyList<ExperimentVariant> Variants, double Share, string State, long CreatedAtMs)
{
    public const string Defined = "defined";
    public const string Running = "running";
    public const string Stopped = "stopped";
    public const string RolledOut = "rolled out";

    public long? StartedAtMs { get; init; }

    public long? StoppedAtMs { get; init; }

    /// <summary>The variant whose values became the remote values, once rolled out.</summary>
    public string? RolledOutVariant { get; init; }

    /// <summary>Every key a variant sets.</summary>
    public IEnumerable<string> Keys => Variants.SelectMany(v => v.Values).Select(v => v.Key).Distinct(StringComparer.Ordinal);
}
