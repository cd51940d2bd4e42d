namespace Spindle.Kit.Platform;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither a default nor a fetched value: the empty text.</summary>
    Static = 0,
    Default = 1,
    Remote = 2,
}
