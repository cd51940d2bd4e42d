using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Platform;

namespace Spindle.Game.Gameplay.Keyboard;

/// <summary>
/// Space and Enter press the shown screen's main button, Escape its back button; one press per frame, so a
/// screen that opens from the press does not take the same key. While a dialog, an ad break or the advert
/// over it is up (or closed this frame on the key) they have the keys.
/// </summary>
public sealed class ScreenKeys : Behaviour
{
    /// <summary>The buttons of the screens that keys press, by their object names.</summary>
    public static (string Name, KeyRole Role)[] Shortcuts { get; } =
    [
        ("ButtonPlay", KeyRole.Confirm),
        ("ButtonPlayAgain", KeyRole.Confirm),
        ("ButtonContinue", KeyRole.Confirm),
        ("ButtonResume", KeyRole.Confirm),
        ("ButtonBack", KeyRole.Back),
        ("ButtonNoThanks", KeyRole.Back),
    ];

    private bool _dialogWasUp;

    /// <summary>Marks the screens' buttons under <paramref name="screens"/> and adds the key reader to it.</summary>
    public static void Attach(SceneObject screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        var buttons = new List<Button>();
        screens.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var button in buttons)
        {
            foreach (var (name, role) in Shortcuts)
            {
                if (button.SceneObject.Name == name)
                {
                    button.SceneObject.AddComponent<KeyShortcut>()._role = role;
                }
            }
        }

        screens.AddComponent<ScreenKeys>();
    }

    protected override void Update()
    {
        if (DialogUp() || _dialogWasUp)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return))
        {
            KeyShortcut.Current(KeyRole.Confirm)?.onClick.Invoke();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            KeyShortcut.Current(KeyRole.Back)?.onClick.Invoke();
        }
    }

    protected override void LateUpdate() => _dialogWasUp = DialogUp();

    // The ad break stays up under a full-screen advert until it closes: the advert has the keys meanwhile.
    private static bool DialogUp() => (PlatformServices.HasNativeDialogs && PlatformServices.NativeDialogs.IsShowingNow)
        || (LoadingScreenPopup.instance is { } adBreak && adBreak.State);
}
