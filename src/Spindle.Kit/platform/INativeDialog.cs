namespace Spindle.Kit.Platform;

/// <summary>
/// A dialog with a title, a message and buttons in the order they were added. A button closes the
/// dialog and runs its callback; a dismissal (the back key or a tap outside) closes it and runs the
/// dismissal callback instead, so each close runs exactly one of them.
/// </summary>
public interface INativeDialog
{
    string Title { get; }

    string Message { get; }

    /// <summary>Adds a button; <paramref name="onAction"/> may be null (the button only closes the dialog).</summary>
    void AddAction(string buttonText, Action? onAction);

    void SetDismissAction(Action? onDismiss);

    /// <summary>Shows the dialog; once shown it takes no more buttons.</summary>
    void Show();
}
