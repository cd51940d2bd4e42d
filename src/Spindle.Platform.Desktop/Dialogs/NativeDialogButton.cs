
namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>One button of a dialog: its label and what it runs (may be nothing).</summary>
public readonly record struct NativeDialogButton(string Label, Action? OnAction);
