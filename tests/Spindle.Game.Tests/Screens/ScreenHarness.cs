using System.Numerics;
using spindle;
using Spindle.Engine;
using Spindle.Game.Gameplay.Feedback;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.SceneSetup;

namespace Spindle.Game.Tests.Screens;

/// <summary>The game scene with its screens, loaded and started, and the taps a player makes on them.</summary>
internal static class ScreenHarness
{
    public static GameplayController Controller => GameplayController.instance!;

    public static UIController Ui => UIController.instance!;

    public static void StartGame(Testing.HeadlessHost host)
    {
        GameScene.Register();
        Scenes.LoadScene(GameScene.NAME);
        host.Step(2);
    }

    /// <summary>Taps the centre of the named button of the live screens, as a player's finger would.</summary>
    public static void TapButton(Testing.HeadlessHost host, string name)
    {
        var button = Find(name).GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.");
        Canvas.ForceUpdateCanvases();
        var rect = button.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        host.Tap(rect.Center);
        // What the press opened has started and laid itself out by the next frame, as a player sees it.
        host.Step();
    }

    /// <summary>Stops the match for the offer and waits out the beat after the hit until the offer takes taps.</summary>
    public static void StopForOffer(Testing.HeadlessHost host)
    {
        Controller.StopForAds();
        host.RunUntil(() => Find("PanelOneMoreTry").GetComponent<OfferEntrance>()!.isIn, 2);
    }

    public static SceneObject Find(string name) => Objects.Find(name) ?? throw new InvalidOperationException($"No live object '{name}'.");

    public static bool Shown(SceneObject? panel) => panel is not null && panel.ActiveInHierarchy;

    public static Vector2 Centre(SceneObject obj) => obj.GetComponent<RectTransform>()!.GetScreenRect().Center;
}
