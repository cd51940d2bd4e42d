namespace Spindle.Kit.Platform;

/// <summary>The token a successful login gives. Its text is a secret: <see cref="ToString"/> never shows it.</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string tokenString, string userId, DateTime expirationTime)
    {
        ArgumentException.ThrowIfNullOrEmpty(tokenString);
        ArgumentNullException.ThrowIfNull(userId);
        TokenString = tokenString;
        UserId = userId;
        ExpirationTime = expirationTime;
    }

    public string TokenString { get; }

    public string UserId { get; }

    /// <summary>UTC.</summary>
    public DateTime ExpirationTime { get; }

    public override string ToString() => "access token (hidden)";
}
