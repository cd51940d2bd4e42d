/*
 * Creates the canvases, panels and controllers of the user interface and wires them to one
 * UIController, which Build returns. Build first fills the fields that the panel builders read,
 * then has each builder make one panel, store the texts the controller updates and connect the
 * buttons to the controller's methods. The finished panels go into the controller's fields, and
 * those that must not show at the start are switched off last. The cover and the flash live on a
 * second canvas with a higher sorting order. Positions and sizes are in canvas units, measured
 * from the anchor passed with them.
 */
using System.Numerics;
using spindle;
using Spindle.Engine;
using Spindle.Game.Content;
using Spindle.Game.Gameplay.Feedback;
using Spindle.Game.Gameplay.Keyboard;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Screens;
using Spindle.Game.Gameplay.Skins;
using Spindle.Game.Gameplay.Sounds;
using static Spindle.Game.SceneSetup.ScreenWidgets;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// Builds the game's screens on one canvas (1080 × 1920 reference, always wholly in view, the canvas growing
/// along the window's longer side):
/// the menu, the in-game score and stars, the end screen, the skin shop, the one-more-try offer and the
/// resume panel, with the screen controller, the skins controller and the shop. The menu is shown when
/// the scene loads; every other panel waits for its state or its button.
/// </summary>
internal sealed class ScreensBuilder(GameTuning tuning)
{
    /// <summary>
    /// The curtain's canvas uses this plus 5, so it stays above the screens whatever value is
    /// chosen here.
    /// </summary>
    public const int SORTING_ORDER = 10;

    public static Vector2 ReferenceResolution { get; } = new(1080f, 1920f);

    /// <summary>
    /// Set by Build before any panel is made, and shared by the panel builders. The static shop
    /// template cannot reach it and paints its own.
    /// </summary>
    private Sprite _star = null!;

    private ScoreHandler _score = null!;
    /// <summary>
    /// Null when the caller has no runner; it is passed on to the star flight unchecked.
    /// </summary>
    private Transform? _runner;

    /// <summary>
    /// Each call overwrites the fields and creates a new skins controller and two new canvases.
    /// </summary>
    public UIController Build(ScoreHandler score, Transform? runner = null)
    {
        _score = score;
        _runner = runner;
        _star = StarIcon();
        // Lives on an object of its own rather than on the canvas, and gets its catalogue before
        // the shop receives the reference.
        var skins = new SceneObject("SkinsController").AddComponent<SkinsController>();
        skins._skins = SkinCatalog.Items();

        var canvas = UiObjects.CreateCanvas("Screens", SORTING_ORDER, ReferenceResolution, 0.5f);
        var root = canvas.SceneObject;
        // Expand takes the smaller of the two window-to-reference ratios, so no side of the canvas
        // falls below the reference. A 1920 × 1080 window scales by 0.5625 and gives a canvas
        // about 3413 × 1920.
        root.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        var screens = root.AddComponent<UIController>();

        // The button handlers made in these builders use the controller only when clicked, so a
        // panel may refer to one that is built after it.
        screens._panelGame = BuildGame(root, screens);
        screens._panelMenu = BuildMenu(root, screens);
        screens._panelEnd = BuildEnd(root, screens);
        screens._panelSkins = BuildShop(root, screens, skins, score);
        screens._panelOneMoreTry = BuildOneMoreTry(root, screens);
        screens._panelTryWait = BuildTryWait(root, screens);

        BuildCurtain();

        // The menu is missing from this list on purpose of being the opening screen; a new panel
        // needs a line here or it shows over the menu from the start.
        screens._panelGame.SetActive(false);
        screens._panelEnd.SetActive(false);
        screens._panelSkins.SetActive(false);
        screens._panelOneMoreTry.SetActive(false);
        screens._panelTryWait.SetActive(false);
        ScreenKeys.Attach(root);
        return screens;
    }

    private SceneObject BuildGame(SceneObject root, UIController screens)
    {
        // The in-game panel lets every pointer through: the drag steers the runner.
        var panel = ClearPanel(root, "PanelGame");
        panel.AddComponent<PanelGame>();
        Picture(panel, "ScorePlate", ScreenPalette.Plate, Top, new Vector2(0f, -190f), new Vector2(420f, 210f));
        screens._textScore = Label(panel, "TextScore", "0", 150, ScreenPalette.Text, Top, new Vector2(0f, -190f), new Vector2(420f, 210f), bold: true);

        // The top right corner, so negative x runs inwards. The icon at -255, 84 wide, ends at
        // -213 and the count's box starts at -200; left alignment keeps that gap of 13 however
        // many digits the number has.
        var starsAnchor = new Vector2(1f, 1f);
        Picture(panel, "StarsPlate", ScreenPalette.Plate, starsAnchor, new Vector2(-170f, -90f), new Vector2(280f, 110f));
        var starsIcon = Picture(panel, "StarsIcon", Color.White, starsAnchor, new Vector2(-255f, -90f), new Vector2(84f, 84f), _star);
        screens._textStars = Label(panel, "TextStars", "0", 64, ScreenPalette.Gold, starsAnchor, new Vector2(-110f, -90f), new Vector2(180f, 100f), bold: true);
        screens._textStars.Alignment = TextAnchor.MiddleLeft;

        var scoreBump = screens._textScore.SceneObject.AddComponent<ScoreBump>();
        scoreBump._score = _score;
        // This bump gets no score handler, unlike the one on the score; it is handed to the star
        // flight below as its counter bump.
        var starsBump = starsIcon.SceneObject.AddComponent<ScoreBump>();
        starsBump._amount = 0.45f;

        var flight = panel.AddComponent<StarFlight>();
        // A fixed set of six hidden icons, made up front for the flight to use. Their zero anchor
        // is the panel's lower left corner, so a flight position counts from there.
        flight._icons = new Image[6];
        for (var i = 0; i < flight._icons.Length; i++)
        {
            var icon = Picture(panel, "FlyingStar", Color.White, Vector2.Zero, Vector2.Zero, new Vector2(84f, 84f), _star);
            icon.SceneObject.SetActive(false);
            flight._icons[i] = icon;
        }

        BuildSteerHint(panel);

        // The flight ends at the counter's icon, so moving that icon moves the target too.
        flight._target = starsIcon.RectTransform;
        flight._runner = _runner;
        flight._canvas = root.GetComponent<Canvas>();
        flight._counterBump = starsBump;
        flight._score = _score;
        return panel;
    }

    /// <summary>The first match's hint, under the score: the runner's place below it moves with the window's shape. It never takes a pointer.</summary>
    private static void BuildSteerHint(SceneObject panel)
    {
        var holder = panel.CreateUi("SteerHint");
        // Covers 300 to 600 units below the top edge. The score plate ends at 190 + 105 = 295,
        // which leaves 5 units between them.
        Place(holder, Top, new Vector2(0f, -450f), new Vector2(700f, 300f));
        var track = Picture(holder.SceneObject, "HintTrack", ScreenPalette.Plate, Centre, new Vector2(0f, 40f), new Vector2(520f, 16f));
        track.RaycastTarget = false;
        var finger = Picture(holder.SceneObject, "HintFinger", ScreenPalette.Text, Centre, new Vector2(0f, 40f), new Vector2(70f, 70f));
        finger.RaycastTarget = false;
        var text = Label(holder.SceneObject, "HintText", "DRAG TO STEER", 64, ScreenPalette.Text, Centre, new Vector2(0f, -70f), new Vector2(700f, 90f), bold: true);
        text.RaycastTarget = false;
        // Sits on the panel, not on the holder it shows and hides, so that hiding the hint does
        // not deactivate the component itself.
        var hint = panel.AddComponent<SteerHint>();
        hint._hint = holder.SceneObject;
        hint._finger = finger.RectTransform;
        holder.SceneObject.SetActive(false);
    }

    private SceneObject BuildMenu(SceneObject root, UIController screens)
    {
        var panel = Panel(root, "PanelMenu", ScreenPalette.Veil);
        panel.AddComponent<PanelMenu>();
        Label(panel, "Title", "SPINDLE", 170, ScreenPalette.Text, Top, new Vector2(0f, -360f), new Vector2(1000f, 220f), bold: true);
        Picture(panel, "TitleBar", ScreenPalette.Play, Top, new Vector2(0f, -480f), new Vector2(340f, 16f));
        // On a card of its own: the tunnel's ring runs across this height in most window shapes.
        Picture(panel, "HighScorePlate", ScreenPalette.Card, Top, new Vector2(0f, -580f), new Vector2(620f, 96f));
        // The prefix comes from the controller, so the text built here has the same form as the
        // one made from that constant later.
        screens._textHighScore = Label(panel, "TextHighScore", UIController.HIGHSCORE_PREFIX + "0", 60, ScreenPalette.Gold, Top, new Vector2(0f, -580f), new Vector2(1000f, 90f), bold: true);

        var play = BigButton(panel, "ButtonPlay", "PLAY", ScreenPalette.Play, Centre, new Vector2(0f, 60f), new Vector2(640f, 230f), 110);
        play.onClick.AddListener(screens.OnClickPlay);

        var shop = BigButton(panel, "ButtonSkins", "SKINS", ScreenPalette.Secondary, Centre, new Vector2(-170f, -200f), new Vector2(300f, 150f), 60);
        // Shop and menu are separate panels, so both have to be switched; BACK in the shop does
        // the reverse.
        shop.onClick.AddListener(() =>
        {
            screens.ShowSkinMenu(true);
            screens.ShowPanelMenu(false);
        });

        // The starting state is given here, before the listener is added below, so building the
        // toggle cannot call OnClickNight.
        var night = panel.CreateToggle("ToggleNight", "NIGHT", isOn: true, fontSize: 56);
        Place(night.TargetGraphic!.RectTransform!, Centre, new Vector2(90f, -200f), new Vector2(110f, 110f));
        // Found by its child name: if CreateToggle named the label otherwise, this line would fail
        // on null while the menu is being built.
        var nightLabel = night.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        nightLabel.Color = ScreenPalette.Text;
        nightLabel.Font = Font.Bold;
        night.Checkmark!.Color = ScreenPalette.Play;
        night.onValueChanged.AddListener(screens.OnClickNight);
        screens._toggleNight = night;
        // In the top corner, clear of the runner's preview at the foot of the ring.
        MuteSwitch.Build(panel, Top, new Vector2(-420f, -110f));

        // The clear colour hides the button's background and leaves just the words, while its
        // graphic still gives the press area. At x = -220 and 420 wide it ends at -10, left of the
        // consent button's centre at 220.
        var privacy = panel.CreateButton("ButtonPrivacy", "Privacy policy", Color.Clear, 40);
        // Above the height a bottom banner strip takes in any window shape.
        Place(privacy.TargetGraphic!.RectTransform!, Bottom, new Vector2(-220f, 170f), new Vector2(420f, 90f));
        ConsentPageButton.Build(panel, Bottom, new Vector2(220f, 170f));
        privacy.SceneObject.GetComponentInChildren<Text>()!.Color = ScreenPalette.MutedText;
        var link = privacy.SceneObject.AddComponent<UrlOpenButton>();
        link.urlToOpen = tuning.PrivacyUrl;
        // Starts empty and hidden; the link component holds the reference and so can fill and show
        // it.
        link._failureText = Label(panel, "TextNoBrowser", "", 36, ScreenPalette.Gold, Bottom, new Vector2(0f, 270f), new Vector2(1040f, 100f));
        link._failureText.SceneObject.SetActive(false);
        privacy.onClick.AddListener(link.OnClick);
        // The builder wires and hides its button itself, so the returned component is not needed.
        // On a canvas 1920 high the button's lower edge is 245 above the bottom, 30 clear of the
        // privacy link, and a taller canvas widens that gap.
        LoginButtonBuilder.Build(panel);
        return panel;
    }

    private SceneObject BuildEnd(SceneObject root, UIController screens)
    {
        var panel = Panel(root, "PanelEnd", ScreenPalette.DeepVeil);
        Label(panel, "Title", "GAME OVER", 130, ScreenPalette.Text, Top, new Vector2(0f, -360f), new Vector2(1000f, 160f), bold: true);

        var banner = Label(panel, "TextNewHighScore", EndScreenFeedback.NEW_HIGH_SCORE, 76, ScreenPalette.Gold, Centre, new Vector2(0f, 445f), new Vector2(900f, 90f), bold: true);
        var burstHolder = panel.CreateUi("Burst");
        // A point without size at the banner's centre. The twelve stars start stacked on it, and
        // the feedback component receives them as an array to move.
        Place(burstHolder, Centre, new Vector2(0f, 445f), Vector2.Zero);
        var burst = new Image[12];
        for (var i = 0; i < burst.Length; i++)
        {
            burst[i] = Picture(burstHolder.SceneObject, "BurstStar", Color.White, Centre, Vector2.Zero, new Vector2(70f, 70f), _star);
        }

        // Reaches from -100 to 380 about the centre: the banner's lower edge at 400 clears it by
        // 20, and the button's upper edge at -195 by 95. Changing the height means checking both.
        Picture(panel, "Card", ScreenPalette.Card, Centre, new Vector2(0f, 140f), new Vector2(780f, 480f));
        screens._textEndScore = Label(panel, "TextEndScore", UIController.SCORE_PREFIX + "0", 100, ScreenPalette.Text, Centre, new Vector2(0f, 290f), new Vector2(760f, 130f), bold: true);
        var best = Label(panel, "TextBest", EndScreenFeedback.BEST_PREFIX + "0", 56, ScreenPalette.MutedText, Centre, new Vector2(0f, 180f), new Vector2(760f, 70f), bold: true);
        Picture(panel, "StarsIcon", Color.White, Centre, new Vector2(-90f, 60f), new Vector2(110f, 110f), _star);
        screens._textEndStars = Label(panel, "TextEndStars", "0", 90, ScreenPalette.Gold, Centre, new Vector2(90f, 60f), new Vector2(240f, 120f), bold: true);
        screens._textEndStars.Alignment = TextAnchor.MiddleLeft;

        var feedback = panel.AddComponent<EndScreenFeedback>();
        feedback._textBest = best;
        feedback._banner = banner.RectTransform;
        feedback._burst = burst;

        var again = BigButton(panel, "ButtonPlayAgain", "PLAY AGAIN", ScreenPalette.Play, Centre, new Vector2(0f, -300f), new Vector2(680f, 210f), 90);
        // The same handler as PLAY on the menu and on the resume panel, so a change to OnClickPlay
        // affects all three.
        again.onClick.AddListener(screens.OnClickPlay);
        return panel;
    }

    private SceneObject BuildShop(SceneObject root, UIController screens, SkinsController skins, ScoreHandler score)
    {
        var panel = Panel(root, "PanelSkins", ScreenPalette.Card);
        Label(panel, "Title", "SKINS", 110, ScreenPalette.Text, Top, new Vector2(0f, -150f), new Vector2(1000f, 150f), bold: true);
        Picture(panel, "StarsIcon", Color.White, Top, new Vector2(-70f, -280f), new Vector2(90f, 90f), _star);
        var balance = Label(panel, "TextStars", "0", 72, ScreenPalette.Gold, Top, new Vector2(80f, -280f), new Vector2(200f, 100f), bold: true);
        balance.Alignment = TextAnchor.MiddleLeft;

        var shortfall = Label(panel, "TextShortfall", "", 48, ScreenPalette.Play, Top, new Vector2(0f, -375f), new Vector2(1000f, 60f), bold: true);

        // Between the balance and BACK, whatever the window's shape; the layout picks the columns.
        var grid = panel.CreateUi("Items");
        grid.AnchorMin = Vector2.Zero;
        grid.AnchorMax = Vector2.One;
        grid.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors stretched to the corners these are insets: 40 at the sides, 250 below
        // and 420 above, or 1000 × 1250 on the reference canvas. BACK reaches up to 215 and the
        // shortfall text down to 405, so both stay clear of the grid.
        grid.OffsetMin = new Vector2(40f, 250f);
        grid.OffsetMax = new Vector2(-40f, -420f);
        var layout = grid.SceneObject.AddComponent<ShopGridLayout>();
        // Six columns need 6 × 400 + 5 × 30 = 2550 units. The reference canvas offers 1000, room
        // for two (830) but not three (1260), so this number alone cannot settle the layout.
        layout._columns = 6;
        layout._cellSize = new Vector2(400f, 400f);
        layout._spacing = new Vector2(30f, 30f);

        var shop = panel.AddComponent<SkinsPanel>();
        shop._textStars = balance;
        shop._parent = grid.Transform;
        // An inactive-by-role pattern for the shop's buttons, kept apart from the grid, which is
        // passed separately as their parent.
        shop._buttonTemplate = ShopButtonTemplate();
        shop._skinsController = skins;
        shop._scoreHandler = score;
        shop._textShortfall = shortfall;
        shortfall.SceneObject.SetActive(false);

        var back = BigButton(panel, "ButtonBack", "BACK", ScreenPalette.Neutral, Bottom, new Vector2(0f, 140f), new Vector2(460f, 150f), 64);
        back.onClick.AddListener(() =>
        {
            screens.ShowSkinMenu(false);
            screens.ShowPanelMenu(true);
        });
        return panel;
    }

    private SceneObject BuildOneMoreTry(SceneObject root, UIController screens)
    {
        var panel = Panel(root, "PanelOneMoreTry", ScreenPalette.DeepVeil);
        Picture(panel, "Card", ScreenPalette.Card, Centre, new Vector2(0f, 60f), new Vector2(900f, 900f));
        Label(panel, "Title", "ONE MORE TRY?", 96, ScreenPalette.Text, Centre, new Vector2(0f, 370f), new Vector2(860f, 140f), bold: true);
        Label(panel, "Hint", "Watch a short video\nand keep your score", 52, ScreenPalette.MutedText, Centre, new Vector2(0f, 200f), new Vector2(860f, 160f));

        var watch = BigButton(panel, "ButtonContinue", "CONTINUE", ScreenPalette.Secondary, Centre, new Vector2(0f, -20f), new Vector2(640f, 200f), 84);
        // Both answers go through OnClickTry: true takes the offer, false declines it.
        watch.onClick.AddListener(() => screens.OnClickTry(true));
        var decline = BigButton(panel, "ButtonNoThanks", "NO THANKS", ScreenPalette.Neutral, Centre, new Vector2(0f, -250f), new Vector2(520f, 140f), 56);
        decline.onClick.AddListener(() => screens.OnClickTry(false));
        // C# evaluates the left side first, so the entrance component is added before the group
        // and has no group until the assignment. The group sits on the panel itself and so covers
        // the veil and the card alike.
        panel.AddComponent<OfferEntrance>()._group = panel.AddComponent<CanvasGroup>();
        return panel;
    }

    private SceneObject BuildTryWait(SceneObject root, UIController screens)
    {
        var panel = Panel(root, "PanelTryWait", ScreenPalette.Veil);
        Label(panel, "Title", "READY?", 140, ScreenPalette.Text, Centre, new Vector2(0f, 320f), new Vector2(1000f, 200f), bold: true);
        var play = BigButton(panel, "ButtonResume", "PLAY", ScreenPalette.Play, Centre, new Vector2(0f, 40f), new Vector2(640f, 230f), 110);
        play.onClick.AddListener(() =>
        {
            // Hidden before the controller is called, so that anything OnClickPlay does to this
            // panel has the last word.
            panel.SetActive(false);
            screens.OnClickPlay();
        });
        return panel;
    }

    /// <summary>The flash and the restart cover, on their own canvas over every screen; they never take a pointer.</summary>
    private static void BuildCurtain()
    {
        // Sorting order 15 against the screens' 10.
        var canvas = UiObjects.CreateCanvas("Curtain", SORTING_ORDER + 5, ReferenceResolution, 0.5f);
        var root = canvas.SceneObject;
        root.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        var cover = root.CreateImage("Cover", ScreenPalette.Cover);
        cover.RectTransform!.StretchToParent();
        // Stretched over the whole canvas, the cover would swallow every press while it shows if
        // it were a raycast target; the same goes for the flash.
        cover.RaycastTarget = false;
        var flash = root.CreateImage("Flash", Color.White);
        flash.RectTransform!.StretchToParent();
        flash.RaycastTarget = false;
        // Hidden until the curtain says otherwise: a restart shows the cover from the scene's first frame.
        cover.SceneObject.SetActive(false);
        flash.SceneObject.SetActive(false);
        // Sits on the canvas root, which stays active while both images are hidden.
        var curtain = root.AddComponent<ScreenCurtain>();
        curtain._cover = cover;
        curtain._flash = flash;
    }

    /// <summary>One shop button: a tile with the skin's picture ("Image") and its price or "Unlocked" below.</summary>
    private static SceneObject ShopButtonTemplate()
    {
        var template = SceneObject.CreateTemplate("SkinButton");
        // Must match the grid's cell size, because the children's places below are worked out for
        // a tile of 400 × 400.
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, 400f);
        var tile = template.AddComponent<Image>();
        tile.Color = ScreenPalette.Tile;
        var button = template.AddComponent<Button>();
        // This button is put together by hand, so its graphic has to be assigned here;
        // CreateButton is not involved.
        button.TargetGraphic = tile;

        // The child names come from SkinsPanel's constants, so both sides agree on them; a literal
        // here could drift from the name used there.
        var preview = template.CreateImage(SkinsPanel.PREVIEW_CHILD, Color.White);
        preview.RaycastTarget = false;
        Place(preview.RectTransform!, Centre, new Vector2(0f, 20f), new Vector2(220f, 220f));

        var price = template.CreateText("Price", "0", 68);
        price.Color = ScreenPalette.Gold;
        price.Font = Font.Bold;
        price.RaycastTarget = false;
        // Measured up from the tile's foot, the price takes 15 to 105, the picture 110 to 330 and
        // the worn ribbon 336 to 400, so the three do not overlap.
        Place(price.RectTransform!, Bottom, new Vector2(0f, 60f), new Vector2(380f, 90f));

        var priceStar = Picture(template, SkinsPanel.PRICE_STAR_CHILD, Color.White, Bottom, new Vector2(-80f, 60f), new Vector2(64f, 64f), StarIcon());
        // The price star and the ribbon start hidden, so a fresh button shows neither until its
        // state is set.
        priceStar.SceneObject.SetActive(false);

        var worn = Picture(template, SkinsPanel.WORN_CHILD, ScreenPalette.Play, Top, new Vector2(0f, -32f), new Vector2(400f, 64f));
        var wornLabel = Label(worn.SceneObject, "Label", SkinsPanel.WORN, 40, ScreenPalette.Text, Centre, Vector2.Zero, new Vector2(380f, 60f), bold: true);
        wornLabel.Alignment = TextAnchor.MiddleCenter;
        worn.SceneObject.SetActive(false);
        return template;
    }
}
