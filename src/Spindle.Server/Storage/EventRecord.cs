namespace Spindle.Server.Storage;

/// <summary>One analytics event of a batch; <see cref="ParamsJson"/> is the checked JSON object as sent.</summary>
public sealed record EventRecord(long ReceivedAtMs, string AppId, string Name, string ParamsJson, string ClientTime)
{
    /// <summary>The sending install's id; empty for peers that send none.</summary>
    public string InstallId { get; init; } = "";

    /// <summary>A finished match's score, when the event reports one.</summary>
    public long? MatchScore { get; init; }

    /// <summary>A paid advert impression, when the event reports one.</summary>
    public AdImpression? Impression { get; init; }
}
