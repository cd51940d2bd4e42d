
namespace Spindle.Kit.Ads;

/// <summary>How an SDK event is matched to a unit, and how identifiers appear in log lines.</summary>
public static class AdIdentifiers
{
    /// <summary>
    /// The event is for this unit. Exact, not a substring: with units "A1" and "A12", an event for "A12"
    /// must not load or close "A1".
    /// </summary>
    public static bool Match(string eventIdentifier, string unitIdentifier) =>
        unitIdentifier.Length > 0 && string.Equals(eventIdentifier, unitIdentifier, StringComparison.Ordinal);

    /// <summary>An identifier as a log line may show it: its last four characters only.</summary>
    public static string Redact(string identifier) =>
        identifier.Length == 0 ? "" : identifier.Length <= 4 ? "****" : "****" + identifier[^4..];

    /// <summary>The same text as <see cref="Redact"/>, written into a log line without a string of its own.</summary>
    public static RedactedIdentifier Redacted(string identifier) => new(identifier);
}
