/*
 * Holds the texts, store link and callbacks of a three-button rating prompt until it is shown,
 * then passes them to the pack as an ordinary dialog. The view closes itself before running the
 * pressed button's action, and a button press does not run the dismissal callback. Showing twice
 * throws, while the setters stay callable but no longer affect the dialog on screen.
 */
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>The desktop pack's rate dialog: three buttons, rate opening the store page in the browser.</summary>
public sealed class DesktopRateDialog : INativeRateDialog
{
    private readonly DesktopNativeDialogs _pack;
    private readonly string _title;
    private readonly string _message;
    private readonly string _rateLabel;
    private readonly string _declineLabel;
    private readonly string _laterLabel;
    private string _appLink = "";
    private Action? _onRate;
    private Action? _onDecline;
    private Action? _onLater;
    private Action? _onDismiss;
    private bool _isShown;

    internal DesktopRateDialog(DesktopNativeDialogs pack, string title, string message, string rateLabel, string declineLabel, string laterLabel)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(rateLabel);
        ArgumentNullException.ThrowIfNull(declineLabel);
        ArgumentNullException.ThrowIfNull(laterLabel);
        _pack = pack;
        _title = title;
        _message = message;
        _rateLabel = rateLabel;
        _declineLabel = declineLabel;
        _laterLabel = laterLabel;
    }

    public void SetAppLink(string appLink)
    {
        ArgumentNullException.ThrowIfNull(appLink);
        _appLink = appLink;
    }

    /// <summary>
    /// Replaces all three callbacks together; a null leaves that button only closing the dialog.
    /// </summary>
    public void SetCallbacks(Action? onRate, Action? onDecline, Action? onLater)
    {
        _onRate = onRate;
        _onDecline = onDecline;
        _onLater = onLater;
    }

    public void SetDismissAction(Action? onDismiss) => _onDismiss = onDismiss;

    public void Show()
    {
        if (_isShown)
        {
            throw new InvalidOperationException($"The rate dialog '{_title}' is already shown; build a new one.");
        }

        _isShown = true;
        // Copied to locals because the lambda runs at the click: reading the fields there would
        // pick up a link or callback set after showing.
        var link = _appLink;
        var onRate = _onRate;
        _pack.Open(_title, _message,
        [
            new NativeDialogButton(_rateLabel, () =>
            {
                // With a link of length zero no page opens, yet the rate callback still runs.
                if (link.Length > 0)
                {
                    App.OpenUrl(link);
                }

                onRate?.Invoke();
            }),
            new NativeDialogButton(_declineLabel, _onDecline),
            new NativeDialogButton(_laterLabel, _onLater),
        ], _onDismiss);
    }
}
