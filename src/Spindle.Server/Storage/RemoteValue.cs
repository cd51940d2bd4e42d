namespace Spindle.Server.Storage;

/// <summary>A remote value as the studio set it: <see cref="Json"/> is one JSON text, number or boolean literal.</summary>
public sealed record RemoteValue(string Key, string Json);
