using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Dialogs;

/// <summary>
/// The native-dialog pack on the desktop: dialogs drawn in the window by the UI toolkit. Dialogs shown
/// while another is up stack above it, and the back key (Escape) dismisses only the topmost. Main thread
/// only; callbacks run on the main thread, inside the click or key frame.
/// </summary>
public sealed class DesktopNativeDialogs : INativeDialogPack
{
    private readonly List<NativeDialogView> _open = [];
    private readonly NativeDialogTheme _theme;
    private NativeDialogView? _preloader;
    private long _backKeyFrame = -1;

    public DesktopNativeDialogs(NativeDialogTheme theme = NativeDialogTheme.Light)
    {
        if (!Enum.IsDefined(theme))
        {
            throw new ArgumentOutOfRangeException(nameof(theme), theme, "Not a dialog theme.");
        }

        _theme = theme;
    }

    public bool IsShowingNow => Top is not null;

    /// <summary>The topmost open dialog, or null.</summary>
    public NativeDialogView? Top
    {
        get
        {
            Prune();
            return _open.Count > 0 ? _open[^1] : null;
        }
    }

    public int OpenCount
    {
        get
        {
            Prune();
            return _open.Count;
        }
    }

    /// <summary>The preloader while it is up.</summary>
    public NativeDialogView? Preloader => _preloader.IsAlive() && _preloader.IsOpen ? _preloader : null;

    public INativeDialog CreateDialog(string title, string message) => new DesktopNativeDialog(this, title, message);

    public INativeRateDialog CreateRateDialog(string title, string message, string rateLabel, string declineLabel, string laterLabel) =>
        new DesktopRateDialog(this, title, message, rateLabel, declineLabel, laterLabel);

    public void ShowPreloader(string title, string message, NativeDialogTheme theme)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        HidePreloader();
        _preloader = NativeDialogView.Create(this, title, message + "\n\u2026", [], null, theme, isDismissable: false);
    }

    public void HidePreloader()
    {
        if (_preloader.IsAlive())
        {
            _preloader.CloseSilently();
        }

        _preloader = null;
    }

    internal void Open(string title, string message, NativeDialogButton[] buttons, Action? onDismiss)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        _open.Add(NativeDialogView.Create(this, title, message, buttons, onDismiss, _theme, isDismissable: true));
    }

    internal void Closed(NativeDialogView view) => _open.Remove(view);

    /// <summary>One back-key press closes one dialog: the topmost, and only once per frame.</summary>
    internal bool TakeBackKey(NativeDialogView view)
    {
        if (Top != view || _backKeyFrame == Time.FrameCount)
        {
            return false;
        }

        _backKeyFrame = Time.FrameCount;
        return true;
    }

    // A dialog torn down from outside (the quit sequence) is simply gone.
    private void Prune() => _open.RemoveAll(static view => !view.IsOpen);
}
