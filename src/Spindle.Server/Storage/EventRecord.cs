namespace Spindle.Server.Storage;

/// <summary>One analytics event of a batch; <see cref="ParamsJson"/> is the checked JSON object as sent.</summary>
public sealed record EventRecord(long ReceivedAtMs, string AppId, string Name, string ParamsJson, string ClientTime);
