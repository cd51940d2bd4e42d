namespace Spindle.Kit.Platform;

/// <summary>
/// The operating system's own dialogs: message and button dialogs, the rate dialog and a preloader
/// (spinner) dialog. Main thread only; every callback is delivered on the main thread.
/// </summary>
public interface INativeDialogPack
{
    /// <summary>A dialog of this pack (not the preloader) is on screen.</summary>
    bool IsShowingNow { get; }

    /// <summary>A dialog not yet shown: add its buttons and dismissal callback, then <see cref="INativeDialog.Show"/>.</summary>
    INativeDialog CreateDialog(string title, string message);

    /// <summary>The rate dialog with its three labels: rate, decline, remind later.</summary>
    INativeRateDialog CreateRateDialog(string title, string message, string rateLabel, string declineLabel, string laterLabel);

    void ShowPreloader(string title, string message, NativeDialogTheme theme);

    void HidePreloader();
}
