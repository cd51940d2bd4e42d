namespace Spindle.Kit.Platform;

/// <summary>
/// Remote configuration: defaults registered by the app, values fetched from the server and then
/// activated. Tasks complete on a worker thread; every member is safe to call from any thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>What the last fetch did; updated before the fetch's task completes.</summary>
    RemoteConfigInfo Info { get; }

    /// <summary>Keys with a registered default or an activated value.</summary>
    IReadOnlySet<string> Keys { get; }

    /// <summary>Replaces every default with <paramref name="defaults"/> (texts, bools and numbers); they apply at once.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>
    /// Fetches the server's values unless a fetch succeeded less than <paramref name="cacheExpiration"/>
    /// ago. Faults when the fetch fails or is throttled; <see cref="Info"/> says why.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value, else the default, else an empty static value.</summary>
    RemoteConfigValue GetValue(string key);
}
