/*
 * Gathers a title, a message, buttons and a dismissal callback, then hands them to the pack once,
 * when shown. Adding a button, setting the dismissal callback or showing again after that throws,
 * because the open view works from what it was given and would not see the change.
 */
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>A dialog of the desktop pack being put together; <see cref="Show"/> puts it in the window.</summary>
public sealed class DesktopNativeDialog : INativeDialog
{
    private readonly DesktopNativeDialogs _pack;
    private readonly List<NativeDialogButton> _buttons = [];
    private Action? _onDismiss;
    private bool _isShown;

    internal DesktopNativeDialog(DesktopNativeDialogs pack, string title, string message)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        _pack = pack;
        Title = title;
        Message = message;
    }

    public string Title { get; }

    public string Message { get; }

    public void AddAction(string buttonText, Action? onAction)
    {
        ArgumentNullException.ThrowIfNull(buttonText);
        ThrowIfShown();
        _buttons.Add(new NativeDialogButton(buttonText, onAction));
    }

    public void SetDismissAction(Action? onDismiss)
    {
        ThrowIfShown();
        _onDismiss = onDismiss;
    }

    public void Show()
    {
        ThrowIfShown();
        // Set before the pack opens the view, so the dialog counts as used even if opening throws.
        _isShown = true;
        // The buttons go over as a new array in the order they were added, which is their order in
        // the panel.
        _pack.Open(Title, Message, [.. _buttons], _onDismiss);
    }

    private void ThrowIfShown()
    {
        if (_isShown)
        {
            throw new InvalidOperationException($"The dialog '{Title}' is already shown; build a new one.");
        }
    }
}
