namespace Spindle.Kit.Platform;

/// <summary>The look the pack's settings choose for its dialogs and preloader.</summary>
public enum NativeDialogTheme
{
    Light,
    Dark,
}
