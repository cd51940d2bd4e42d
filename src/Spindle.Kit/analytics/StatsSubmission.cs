using System.Text;

namespace Spindle.Kit.Analytics;

/// <summary>
/// One submit to the stats server: its result pairs in order and, once the advertising identifier is
/// settled, whom it goes out from (server, game and identifier, taken at that moment). It waits in the
/// queue and is kept between runs as it is; only sending turns it into a request address, with every
/// value escaped. Between runs it is kept as its pairs alone, so the next run addresses it afresh.
/// </summary>
public sealed class StatsSubmission
{
    private const string IDENTIFIER_HIDDEN = "(hidden)";

    private readonly KeyValuePair<string, string>[] _pairs;

    public StatsSubmission(IEnumerable<KeyValuePair<string, string>> pairs)
        : this([.. pairs ?? throw new ArgumentNullException(nameof(pairs))], null, "", "")
    {
    }

    private StatsSubmission(KeyValuePair<string, string>[] pairs, string? serverAddress, string gameId, string advertisingIdentifier)
    {
        _pairs = pairs;
        ServerAddress = serverAddress;
        GameId = gameId;
        AdvertisingIdentifier = advertisingIdentifier;
    }

    /// <summary>The submit's own pairs, in the order they are sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Pairs => _pairs;

    /// <summary>The server's base address, ending in "/games/"; null until the submit is addressed.</summary>
    public string? ServerAddress { get; }

    public string GameId { get; }

    /// <summary>The identifier to send (empty unless the user allowed it). It never reaches the log.</summary>
    public string AdvertisingIdentifier { get; }

    public bool IsAddressed => ServerAddress is not null;

    /// <summary>This submit as it goes out from <paramref name="serverAddress"/> for that game and identifier.</summary>
    public StatsSubmission AddressedTo(string serverAddress, string gameId, string advertisingIdentifier)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(advertisingIdentifier);
        return new StatsSubmission(_pairs, serverAddress, gameId, advertisingIdentifier);
    }

    /// <summary>The request address: server, "progress?game_id=", "&amp;gaid=", then the pairs, every value escaped.</summary>
    public string ToAddress() => BuildAddress(isIdentifierHidden: false);

    /// <summary><see cref="ToAddress"/> with a set identifier written as "(hidden)", for the log.</summary>
    public string ToLoggedAddress() => BuildAddress(isIdentifierHidden: true);

    /// <summary>The kept form: the pairs alone, each "&amp;" + name + "=" + value, escaped as in the request.</summary>
    public string ToStoredForm()
    {
        var text = new StringBuilder();
        AppendPairs(text);
        return text.ToString();
    }

    /// <summary>Reads what <see cref="ToStoredForm"/> wrote; false when the text is not pairs in that form.</summary>
    public static bool TryReadStoredForm(string stored, out StatsSubmission submission)
    {
        ArgumentNullException.ThrowIfNull(stored);
        submission = new StatsSubmission([]);
        if (stored.Length == 0)
        {
            return true;
        }

        if (stored[0] != '&')
        {
            return false;
        }

        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var part in stored[1..].Split('&'))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals < 0)
            {
                return false;
            }

            pairs.Add(new KeyValuePair<string, string>(Uri.UnescapeDataString(part[..equals]), Uri.UnescapeDataString(part[(equals + 1)..])));
        }

        submission = new StatsSubmission([.. pairs], null, "", "");
        return true;
    }

    private string BuildAddress(bool isIdentifierHidden)
    {
        if (ServerAddress is null)
        {
            throw new InvalidOperationException("A stats submit has no address until the advertising identifier is settled.");
        }

        var text = new StringBuilder(ServerAddress).Append("progress?game_id=").Append(Uri.EscapeDataString(GameId)).Append("&gaid=");
        text.Append(isIdentifierHidden && AdvertisingIdentifier.Length > 0 ? IDENTIFIER_HIDDEN : Uri.EscapeDataString(AdvertisingIdentifier));
        AppendPairs(text);
        return text.ToString();
    }

    private void AppendPairs(StringBuilder text)
    {
        foreach (var (name, value) in _pairs)
        {
            text.Append('&').Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
    }
}
