namespace Spindle.Kit.Platform;

/// <summary>A push message as the messaging service delivers it.</summary>
public sealed record PushMessage(string From, string MessageId, IReadOnlyDictionary<string, string> Data);
