using System.Globalization;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Screens;

namespace Spindle.Game.Gameplay.Skins;

/// <summary>
/// The shop screen: the star balance and one button per skin with its preview and either its price or
/// "Unlocked". Pressing a button wears the skin or buys it.
/// </summary>
public sealed class SkinsPanel : Behaviour
{
    public const string UNLOCKED = "Unlocked";
    public const string PREVIEW_CHILD = "Image";
    public const string PRICE_STAR_CHILD = "PriceStar";
    public const string WORN_CHILD = "Worn";
    public const string WORN = "WORN";
    public const string SHORTFALL_SUFFIX = " more stars needed";
    public const float SHORTFALL_SECONDS = 3f;

    internal Text? _textStars;
    internal Transform? _parent;
    internal SceneObject? _buttonTemplate;

    /// <summary>The catalogue and the star balance the shop shows; the scene hands them over.</summary>
    internal SkinsController? _skinsController;
    internal ScoreHandler? _scoreHandler;

    /// <summary>Says how many stars a refused purchase lacks, beside the "Not enough stars" dialog.</summary>
    internal Text? _textShortfall;

    private ScoreHandler? _subscribedScore;
    private Action<int>? _onStars;
    private MissingOnce _noSkins;
    private MissingOnce _noScore;
    private GameTimeWait _shortfallShown;

    public void OnItemClick(int id)
    {
        var skins = FindSkins();
        if (skins is null)
        {
            return;
        }

        var missing = Shortfall(skins, id);
        skins.UseSkin(id);
        if (missing > 0)
        {
            ShowShortfall(missing);
        }
    }

    protected override void OnEnable()
    {
        HideShortfall();
        Show(Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
    }

    protected override void Update()
    {
        if (_shortfallShown.IsDue)
        {
            HideShortfall();
        }
    }

    protected override void Start()
    {
        _onStars = OnSpecialPointsChanged;
        _subscribedScore = _noScore.Found(_scoreHandler, "SkinsPanel: no ScoreHandler handed over, so the balance does not follow the stars.");
        if (_subscribedScore is not null)
        {
            _subscribedScore.onSpecialPointsChanged += _onStars;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedScore is not null)
        {
            _subscribedScore.onSpecialPointsChanged -= _onStars;
        }
    }

    private void OnSpecialPointsChanged(int balance)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            Show(balance);
        }
        else if (_textStars is not null)
        {
            // Hidden, the buttons are rebuilt when the shop is shown again; stars picked up in play cost nothing here.
            NumberText.Write(_textStars, balance);
        }
    }

    private void Show(int balance)
    {
        if (_textStars is not null)
        {
            _textStars.Value = NumberText.Of(balance);
        }

        Rebuild();
    }

    private void Rebuild()
    {
        var skins = FindSkins();
        if (_parent is null || _buttonTemplate is null || skins is null)
        {
            return;
        }

        for (var i = _parent.ChildCount - 1; i >= 0; i--)
        {
            var old = _parent.GetChild(i).SceneObject;
            // Out of the layout now; the destruction itself waits for the end of the frame.
            old.SetActive(false);
            Objects.Destroy(old);
        }

        var items = skins.skinsData;
        var worn = skins.currentSkinTemplate;
        for (var i = 0; i < items.Length; i++)
        {
            AddButton(items[i], i, worn);
        }

        _parent.SceneObject.GetComponent<ShopGridLayout>()?.Arrange();
    }

    private void AddButton(Item item, int id, SceneObject? worn)
    {
        var buttonObject = Objects.Instantiate(_buttonTemplate!, _parent);
        var label = buttonObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null)
        {
            if (item.isOpen)
            {
                label.Value = UNLOCKED;
                label.Color = new Color(0f, 1f, 0f, 1f);
            }
            else
            {
                label.Value = item.cost.ToString(CultureInfo.InvariantCulture);
            }
        }

        DressTile(buttonObject, label, item, item.isOpen && worn is not null && item.model == worn);

        var preview = buttonObject.Transform.Find(PREVIEW_CHILD)?.SceneObject.GetComponent<Image>();
        if (preview is not null)
        {
            preview.Sprite = item.preview;
        }

        var button = buttonObject.GetComponent<Button>();
        button?.onClick.AddListener(() => OnItemClick(id));
        buttonObject.Transform.LocalScale = System.Numerics.Vector3.One;
        buttonObject.SetActive(true);
    }

    /// <summary>A star beside a price, and the mark on the skin being worn.</summary>
    private static void DressTile(SceneObject tile, Text? label, Item item, bool isWorn)
    {
        var star = tile.Transform.Find(PRICE_STAR_CHILD)?.SceneObject;
        star?.SetActive(!item.isOpen);
        if (label is not null && star is not null)
        {
            // The price sits to the right of its star; "Unlocked" keeps the middle.
            label.Alignment = item.isOpen ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            var rect = label.RectTransform;
            if (rect is not null)
            {
                rect.SizeDelta = new System.Numerics.Vector2(item.isOpen ? 380f : 240f, rect.SizeDelta.Y);
                rect.AnchoredPosition = new System.Numerics.Vector2(item.isOpen ? 0f : 80f, rect.AnchoredPosition.Y);
            }
        }

        var wornMark = tile.Transform.Find(WORN_CHILD)?.SceneObject;
        wornMark?.SetActive(isWorn);
    }

    /// <summary>Stars still missing for a locked skin the balance cannot cover, else 0.</summary>
    private static int Shortfall(SkinsController skins, int id)
    {
        var items = skins.skinsData;
        if (id < 0 || id >= items.Length || items[id].isOpen)
        {
            return 0;
        }

        return Math.Max(0, items[id].cost - Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));
    }

    private void ShowShortfall(int missing)
    {
        if (_textShortfall is null)
        {
            return;
        }

        _textShortfall.Value = missing.ToString(CultureInfo.InvariantCulture) + SHORTFALL_SUFFIX;
        _textShortfall.SceneObject.SetActive(true);
        _shortfallShown.Start(SHORTFALL_SECONDS);
    }

    private void HideShortfall()
    {
        _shortfallShown.Stop();
        _textShortfall?.SceneObject.SetActive(false);
    }

    private SkinsController? FindSkins() => _noSkins.Found(_skinsController, "SkinsPanel: no SkinsController handed over, so the shop shows no skins.");
}
