namespace Spindle.Kit.Engagement;

/// <summary>One button of a custom native dialog: its label and what it runs.</summary>
public readonly record struct NativePopupAction(string buttonText, Action? action);
