using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.Engagement;
using static Spindle.Game.SceneSetup.ScreenWidgets;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The social login button on the menu, between the runner and the privacy link. It starts hidden; its
/// component shows it once the remote values allow it.
/// </summary>
internal static class LoginButtonBuilder
{
    public static readonly Vector2 Position = new(0f, -660f);
    public static readonly Vector2 Size = new(640f, 110f);

    private static readonly Color _socialBlue = Color.FromHex("#1877F2");

    public static KVFacebookLoginButton Build(SceneObject menu)
    {
        // A holder without a graphic: it stays active and takes no pointer while the button is hidden.
        var holder = menu.CreateStretchedUi("FacebookLogin").SceneObject;
        var button = holder.CreateButton("ButtonFacebookLogin", "LOG IN WITH FACEBOOK", _socialBlue, 44);
        Place(button.TargetGraphic!.RectTransform!, Centre, Position, Size);
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.Color = Color.White;
        text.Font = Font.Bold;
        button.SceneObject.SetActive(false);

        var login = holder.AddComponent<KVFacebookLoginButton>();
        login.remoteStateDefault = false;
        button.onClick.AddListener(login.Login);
        return login;
    }
}
