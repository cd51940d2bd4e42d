using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Content;
using Spindle.Game.SceneSetup;

namespace Spindle.Game.Gameplay.Sounds;

/// <summary>The menu's MUTE switch: ticked, the game plays no sound at all; the choice is kept in the prefs.</summary>
public sealed class MuteSwitch : Behaviour
{
    public const string NAME = "ToggleMute";

    private Toggle? _toggle;

    /// <summary>Adds the switch to the menu panel, styled like the night switch, at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    internal static Toggle Build(SceneObject menu, Vector2 anchor, Vector2 position)
    {
        var toggle = menu.CreateToggle(NAME, "MUTE", isOn: false, fontSize: 56);
        ScreenWidgets.Place(toggle.TargetGraphic!.RectTransform!, anchor, position, new Vector2(110f, 110f));
        var label = toggle.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        label.Color = ScreenPalette.Text;
        label.Font = Font.Bold;
        toggle.Checkmark!.Color = ScreenPalette.Play;
        toggle.SceneObject.AddComponent<MuteSwitch>()._toggle = toggle;
        toggle.onValueChanged.AddListener(GameSoundPlayer.SetMuted);
        return toggle;
    }

    protected override void OnEnable() => _toggle?.SetIsOnWithoutNotify(GameSoundPlayer.IsMutedStored);
}
