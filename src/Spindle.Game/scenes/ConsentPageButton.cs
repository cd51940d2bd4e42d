using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Content;
using Spindle.Kit.Consent;
using static Spindle.Game.SceneSetup.ScreenWidgets;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// "Privacy choices" on the menu, beside the privacy link: opens the consent page again, where the player
/// changes the answers or deletes their data.
/// </summary>
internal static class ConsentPageButton
{
    public const string NAME = "ButtonPrivacyChoices";

    public static Button Build(SceneObject menu, Vector2 anchor, Vector2 position)
    {
        var button = menu.CreateButton(NAME, "Privacy choices", Color.Clear, 40);
        Place(button.TargetGraphic!.RectTransform!, anchor, position, new Vector2(420f, 90f));
        button.SceneObject.GetComponentInChildren<Text>()!.Color = ScreenPalette.MutedText;
        button.onClick.AddListener(Open);
        return button;
    }

    // Static, so the menu holds no closure over the run's consent store.
    private static void Open() => _ = GDPRConsent.instance?.ShowConsentPage();
}
