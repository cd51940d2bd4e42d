namespace Spindle.Kit.Platform;

/// <summary>The end of a login: a token when the user logged in; otherwise cancelled, or the SDK's error text.</summary>
public sealed record SocialLoginResult
{
    public SocialAccessToken? AccessToken { get; init; }

    public bool Cancelled { get; init; }

    /// <summary>Null unless the login failed.</summary>
    public string? Error { get; init; }

    public static SocialLoginResult LoggedIn(SocialAccessToken token) => new() { AccessToken = token ?? throw new ArgumentNullException(nameof(token)) };

    public static SocialLoginResult Cancel() => new() { Cancelled = true };

    public static SocialLoginResult Failed(string error) => new() { Error = error };
}
