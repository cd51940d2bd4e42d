namespace Spindle.Server.Storage;

/// <summary>One variant ("A" to "D") and the remote values it sets in place of the plain ones.</summary>
public sealed record ExperimentVariant(string Name, IReadOnlyList<RemoteValue> Values);
