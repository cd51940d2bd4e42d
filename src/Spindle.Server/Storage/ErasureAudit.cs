namespace Spindle.Server.Storage;

/// <summary>One erasure as the audit keeps it: when, the kind of id, who asked ("player" or "studio") and how many rows went.</summary>
public sealed record ErasureAudit(long ErasedAtMs, string IdKind, string Source, long Rows);
