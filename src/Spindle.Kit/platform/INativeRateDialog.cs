namespace Spindle.Kit.Platform;

/// <summary>
/// The pack's rate dialog: rate opens <see cref="SetAppLink">the store page</see> and runs its callback,
/// decline and remind-later run theirs; a dismissal without a choice runs the dismissal callback.
/// </summary>
public interface INativeRateDialog
{
    void SetAppLink(string appLink);

    void SetCallbacks(Action? onRate, Action? onDecline, Action? onLater);

    void SetDismissAction(Action? onDismiss);

    void Show();
}
