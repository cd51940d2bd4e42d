using Spindle.Engine;

namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>The full-screen shade behind a dialog: it blocks the game, and a tap on it (outside the panel) dismisses.</summary>
public sealed class DialogShade : Behaviour, IPointerClickHandler
{
    internal NativeDialogView? View { get; set; }

    public void OnPointerClick(PointerEventData eventData) => View?.Dismiss();
}
