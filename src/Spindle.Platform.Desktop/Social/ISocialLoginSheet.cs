
namespace Spindle.Platform.Desktop.Social;

/// <summary>The social SDK's login sheet as the player sees it; main thread only.</summary>
public interface ISocialLoginSheet
{
    bool IsOpen { get; }

    /// <summary>Shows the sheet; <paramref name="onClosed"/> gets true for log in, false for cancel.</summary>
    void Show(Action<bool> onClosed);
}
