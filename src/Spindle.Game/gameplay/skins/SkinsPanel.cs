using System.Globalization;
using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>
/// The shop screen: the star balance and one button per skin with its preview and either its price or
/// "Unlocked". Pressing a button wears the skin or buys it.
/// </summary>
public sealed class SkinsPanel : Behaviour
{
    public const string UNLOCKED = "Unlocked";
    public const string PREVIEW_CHILD = "Image";

    internal Text? _textStars;
    internal Transform? _parent;
    internal SceneObject? _buttonTemplate;

    /// <summary>The catalogue and the star balance the shop shows; the scene hands them over.</summary>
    internal SkinsController? _skinsController;
    internal ScoreHandler? _scoreHandler;

    private ScoreHandler? _subscribedScore;
    private Action<int>? _onStars;
    private MissingOnce _noSkins;
    private MissingOnce _noScore;

    public void OnItemClick(int id) => FindSkins()?.UseSkin(id);

    protected override void OnEnable() => Show(Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS));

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
            _textStars.Value = NumberText.Of(balance);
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
        for (var i = 0; i < items.Length; i++)
        {
            AddButton(items[i], i);
        }

        _parent.SceneObject.GetComponent<ShopGridLayout>()?.Arrange();
    }

    private void AddButton(Item item, int id)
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

    private SkinsController? FindSkins() => _noSkins.Found(_skinsController, "SkinsPanel: no SkinsController handed over, so the shop shows no skins.");
}
