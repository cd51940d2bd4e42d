namespace Spindle.Server.Storage;

/// <summary>One stats request: who sent it, the pairs after the two identifiers in their order, and when it arrived.</summary>
public sealed record StatRecord(long ReceivedAtMs, string AppId, string Gaid, IReadOnlyList<KeyValuePair<string, string>> Pairs)
{
    /// <summary>The "score" pair as a number, when the request carried one.</summary>
    public long? Score { get; init; }

    public bool? IsNewRecord { get; init; }
}
