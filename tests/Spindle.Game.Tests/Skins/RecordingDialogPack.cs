/*
 * Stands in for the platform's dialogs in the skin tests. The game creates a dialog, adds its
 * buttons and shows it; the test then finds it in Shown and invokes a button's stored action by
 * hand. Nothing is displayed and no action runs by itself.
 */
using Spindle.Kit.Platform;

namespace Spindle.Game.Tests.Skins;

/// <summary>A native-dialog pack that keeps every dialog shown, so a test can read and press it.</summary>
internal sealed class RecordingDialogPack : INativeDialogPack
{
    public List<RecordedDialog> Shown { get; } = [];

    /// <summary>
    /// Nothing here removes a dialog from Shown, so this stays true after the first one unless a
    /// test clears the list.
    /// </summary>
    public bool IsShowingNow => Shown.Count > 0;

    public INativeDialog CreateDialog(string title, string message) => new RecordedDialog(this, title, message);

    public INativeRateDialog CreateRateDialog(string title, string message, string rateLabel, string declineLabel, string laterLabel) =>
        throw new NotSupportedException("The skins never ask for a rating.");

    public void ShowPreloader(string title, string message, NativeDialogTheme theme) => throw new NotSupportedException();

    public void HidePreloader() => throw new NotSupportedException();

    internal sealed class RecordedDialog(RecordingDialogPack pack, string title, string message) : INativeDialog
    {
        public string Title => title;

        public string Message => message;

        public List<(string Label, Action? OnAction)> Actions { get; } = [];

        public void AddAction(string buttonText, Action? onAction) => Actions.Add((buttonText, onAction));

        /// <summary>
        /// The dismiss callback is dropped, so a test can run only the callbacks held in Actions.
        /// </summary>
        public void SetDismissAction(Action? onDismiss)
        {
        }

        /// <summary>
        /// A dialog is recorded here and not on creation, so one that is built but never shown does
        /// not count.
        /// </summary>
        public void Show() => pack.Shown.Add(this);
    }
}
