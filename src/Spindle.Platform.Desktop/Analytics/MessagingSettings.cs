
namespace Spindle.Platform.Desktop.Analytics;

/// <summary>Push messaging on the desktop: a registration token made once per install.</summary>
public sealed record MessagingSettings
{
    /// <summary>File in the data folder that keeps the install's token.</summary>
    public string TokenFileName { get; init; } = "messaging_token";

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(TokenFileName) || Path.GetFileName(TokenFileName) != TokenFileName)
        {
            throw new ArgumentException("The token file must be a plain file name in the data folder.", nameof(TokenFileName));
        }
    }
}
