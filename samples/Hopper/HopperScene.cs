/*
 * Builds the whole scene in code and wires it to the game and the kit. Register hands Scenes a
 * callback that captures the kit, and Build then makes the canvas, the ledges, the runner and the
 * score, adds the HopperGame component, and creates the menu and offer with their buttons bound to
 * its methods. Only after that are the finished objects passed to the component, which uses them
 * from its Start on. World objects are placed from the bottom left, as the game's arithmetic
 * expects, and screen items from the top centre.
 */
using System.Numerics;
using Spindle.Engine;

namespace Hopper;

/// <summary>Builds Hopper's one scene: the sky, the ledges and the runner, the score, the menu and the one-more-try offer.</summary>
public static class HopperScene
{
    public const string NAME = "Hopper";

    public static readonly Vector2 ReferenceResolution = new(540f, 960f);

    public static readonly Color Sky = Color.FromHex("#203A5C");
    public static readonly Color Ground = Color.FromHex("#E8E4D8");
    public static readonly Color RunnerColour = Color.FromHex("#FF5A36");
    public static readonly Color PlayColour = Color.FromHex("#FF5A36");
    public static readonly Color ContinueColour = Color.FromHex("#12B8A6");

    /// <summary>Where the buttons' centres are, in reference pixels from the top; on the shipped window, in window pixels.</summary>
    public const float PlayFromTop = 400f;
    public const float PrivacyFromTop = 510f;
    public const float ContinueFromTop = 400f;
    public const float NoThanksFromTop = 520f;

    /// <summary>
    /// Even at their narrowest, six ledges of 170 with five gaps of 80 span 1420 units against a
    /// reference width of 540, so a ledge is recycled well beyond the right edge.
    /// </summary>
    private const int SegmentCount = 6;

    public static void Register(HopperKit kit)
    {
        ArgumentNullException.ThrowIfNull(kit);
        Scenes.Register(NAME, _ => Build(kit));
    }

    private static void Build(HopperKit kit)
    {
        var canvas = UiObjects.CreateCanvas("HopperCanvas", 0, ReferenceResolution, 0.5f);
        var root = canvas.SceneObject;
        var sky = root.CreateImage("Sky", Sky);
        sky.RectTransform!.StretchToParent();
        // The sky fills the canvas. If it took the pointer, the game would see each click as a
        // click on UI and refuse to jump; the ledges, runner and labels are opened to clicks for
        // the same reason.
        sky.RaycastTarget = false;

        var segments = new GroundSegment[SegmentCount];
        for (var i = 0; i < segments.Length; i++)
        {
            var image = root.CreateImage("Ledge", Ground);
            image.RaycastTarget = false;
            BottomLeft(image.RectTransform!);
            segments[i] = new GroundSegment(image);
            // Provisional places from 0 to 2000 with gaps of 100, a backdrop for the menu until
            // Play lays the ledges out again.
            segments[i].Place(i * 400f, 300f, HopperGame.GroundTop);
        }

        var runner = root.CreateImage("Runner", RunnerColour);
        runner.RaycastTarget = false;
        BottomLeft(runner.RectTransform!);
        runner.RectTransform!.SizeDelta = new Vector2(HopperGame.RunnerSize, HopperGame.RunnerSize);
        runner.RectTransform.AnchoredPosition = new Vector2(HopperGame.RunnerX, HopperGame.GroundTop);

        var score = Label(root, "Score", "0", 96, 110f, 500f, 140f);
        // A score gaining a digit in play would grow the label's buffers then.
        score.ReserveChars(HopperGame.ScoreChars);
        // Added before the menu and the offer because their buttons bind to its methods.
        var game = root.AddComponent<HopperGame>();

        var menu = root.CreateStretchedUi("Menu").SceneObject;
        Label(menu, "Title", "HOPPER", 110, 180f, 540f, 150f);
        var best = Label(menu, "Best", "Best 0", 44, 280f, 540f, 70f);
        Button(menu, "ButtonPlay", "PLAY", PlayColour, PlayFromTop, new Vector2(300f, 110f), 56).onClick.AddListener(game.Play);
        Button(menu, "ButtonPrivacyChoices", "Privacy choices", Color.Clear, PrivacyFromTop, new Vector2(360f, 70f), 34).onClick.AddListener(kit.OpenPrivacyChoices);
        Label(menu, "Hint", "Tap or press Space to jump", 32, 590f, 540f, 60f);

        var offer = root.CreateStretchedUi("Offer").SceneObject;
        var veil = offer.CreateImage("Veil", new Color(0f, 0f, 0f, 0.55f));
        veil.RectTransform!.StretchToParent();
        Label(offer, "OfferTitle", "One more try?", 60, 260f, 540f, 100f);
        Button(offer, "ButtonContinue", "Watch an ad", ContinueColour, ContinueFromTop, new Vector2(360f, 110f), 48).onClick.AddListener(game.WatchForContinue);
        Button(offer, "ButtonNoThanks", "No thanks", Color.Clear, NoThanksFromTop, new Vector2(300f, 70f), 36).onClick.AddListener(game.Decline);

        // These all have to be in place before the component's Start, which writes the best score
        // and switches the menu, offer and score without null checks. The segments are needed too,
        // as scrolling reads the first one directly.
        game.Kit = kit;
        game.Runner = runner.RectTransform;
        game.Score = score;
        game.Best = best;
        game.Menu = menu;
        game.Offer = offer;
        game.SetSegments(segments);
        kit.BuildAdBreakScreen();
    }

    /// <summary>
    /// With anchors and pivot in the parent's bottom left corner, an anchored position is the
    /// rectangle's own lower left corner. A ledge's Left and the runner's height can then be
    /// written to it unchanged.
    /// </summary>
    private static void BottomLeft(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
    }

    /// <summary>Centred across the top-anchored screen, <paramref name="fromTop"/> reference pixels down to its centre.</summary>
    private static void Place(RectTransform rect, float fromTop, Vector2 size)
    {
        rect.AnchorMin = new Vector2(0.5f, 1f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Anchored y grows upwards from the top edge, so a distance down is negated: 400 from the
        // top becomes -400, which is 560 above the bottom of a 960 high canvas.
        rect.AnchoredPosition = new Vector2(0f, -fromTop);
        rect.SizeDelta = size;
    }

    private static Text Label(SceneObject parent, string name, string value, int size, float fromTop, float width, float height)
    {
        var text = parent.CreateText(name, value, size);
        text.Color = Color.White;
        text.Font = Font.Bold;
        text.RaycastTarget = false;
        Place(text.RectTransform!, fromTop, new Vector2(width, height));
        return text;
    }

    private static Button Button(SceneObject parent, string name, string label, Color colour, float fromTop, Vector2 size, int fontSize)
    {
        // The colour given here paints only the button's background; with Color.Clear just the
        // white label shows.
        var button = parent.CreateButton(name, label, colour, fontSize);
        Place(button.TargetGraphic!.RectTransform!, fromTop, size);
        // The label is a child that CreateButton makes, so it is looked up to be restyled.
        var text = button.SceneObject.GetComponentInChildren<Text>()!;
        text.Color = Color.White;
        text.Font = Font.Bold;
        return button;
    }
}
