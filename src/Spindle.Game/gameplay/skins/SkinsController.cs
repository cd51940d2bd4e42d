using spindle;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Progress;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;

namespace Spindle.Game.Gameplay.Skins;

/// <summary>
/// The skin catalogue, which skins are unlocked and which one the runner wears. The current skin's index
/// and the unlock states live in two encrypted save files; skins are bought with stars. The newest
/// controller wins.
/// </summary>
public sealed class SkinsController : Behaviour
{
    public const string KEY_SKIN = "skin";
    public const string KEY_SKINDATA = "skinData";
    public const string WRONG_ID = "Wrong id";
    public const string SKIN_LOCKED = "Skin locked. Unlock?";
    public const string ALREADY_UNLOCKED = "Skin already unlocked";
    public const string NOT_ENOUGH_STARS = "Not enough stars";
    public const string DIALOG_BUTTON = "Ok";
    public const string DIALOG_DISMISSED = "Dismissed";

    private static readonly Action _onDialogAction = static () => Log.Info(DIALOG_DISMISSED);
    private static SkinsController? _instance;

    internal Item[] _skins = [];

    private Action? _onSkinUnlocked;
    private MissingOnce _noScreens;
    private MissingOnce _noController;

    static SkinsController() => AppRunState.RegisterReset(static () => _instance = null);

    public static SkinsController? instance => _instance;

    /// <summary>Raised when the runner is to wear another skin.</summary>
    public event Action? onSkinChanged;

    /// <summary>Part of the controller's surface; nothing raises it.</summary>
    public event Action? onSkinUnlocked
    {
        add => _onSkinUnlocked += value;
        remove => _onSkinUnlocked -= value;
    }

    public Item[] skinsData => _skins;

    /// <summary>The template of the current skin; skin 0 when the saved index no longer fits the catalogue.</summary>
    public SceneObject? currentSkinTemplate
    {
        get
        {
            if (_skins.Length == 0)
            {
                return null;
            }

            var id = _currendSkinId;
            return (uint)id < (uint)_skins.Length ? _skins[id].model : _skins[0].model;
        }
    }

    /// <summary>The current skin's index, read from and written to the "skin" save file.</summary>
    private int _currendSkinId
    {
        get => DataManager.instance.Load<int>(KEY_SKIN);
        set => DataManager.instance.Save(value, KEY_SKIN);
    }

    /// <summary>Wears an unlocked skin and closes the shop; a locked one is bought when the stars cover it.</summary>
    public void UseSkin(int id)
    {
        if ((uint)id >= (uint)_skins.Length)
        {
            Log.Error(WRONG_ID);
            return;
        }

        var item = _skins[id];
        if (item.isOpen)
        {
            _currendSkinId = id;
            onSkinChanged?.Invoke();
            var screens = _noScreens.Found(UIController.instance, "SkinsController: no UIController, so the shop stays open after a choice.");
            if (screens is not null)
            {
                screens.ShowSkinMenu(false);
                screens.ShowPanelMenu(true);
            }

            return;
        }

        Log.Info(SKIN_LOCKED);
        if (Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS) >= item.cost)
        {
            UnlockSkin(id);
        }
        else
        {
            ShowNotEnoughStars();
        }
    }

    /// <summary>Buys a locked skin the balance covers, wears it and saves the unlock states.</summary>
    public bool UnlockSkin(int id)
    {
        if ((uint)id >= (uint)_skins.Length)
        {
            Log.Error(WRONG_ID);
            return false;
        }

        var item = _skins[id];
        if (item.isOpen)
        {
            Log.Info(ALREADY_UNLOCKED);
            return false;
        }

        if (Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS) >= item.cost)
        {
            // Spending and unlocking reach the disk together or not at all, whenever the run is stopped.
            return PurchaseJournal.Buy(item.model?.Name ?? "", item.cost, () =>
            {
                item.isOpen = true;
                _noController.Found(GameplayController.instance, "SkinsController: no GameplayController, so a purchase costs no stars.")?.ConsumeStars(item.cost);
                UseSkin(id);
            }, SaveUnlocks);
        }

        ShowNotEnoughStars();
        Log.Info(NOT_ENOUGH_STARS);
        return false;
    }

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            Objects.Destroy(_instance.SceneObject);
        }

        _instance = this;
    }

    protected override void Start() => LoadUnlocks();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Items the file names take its state; the others keep the scene's. An unreadable file changes nothing.</summary>
    private void LoadUnlocks()
    {
        var saved = DataManager.instance.LoadArray<SkinData>(KEY_SKINDATA);
        var unlocked = new Dictionary<string, bool>(saved.Length, StringComparer.Ordinal);
        foreach (var entry in saved)
        {
            if (entry?.name is { } name)
            {
                unlocked.TryAdd(name, entry.value);
            }
        }

        foreach (var item in _skins)
        {
            if (item.model is not null && unlocked.TryGetValue(item.model.Name, out var isOpen))
            {
                item.isOpen = isOpen;
            }
        }
    }

    private void SaveUnlocks()
    {
        var states = new SkinData[_skins.Length];
        for (var i = 0; i < _skins.Length; i++)
        {
            states[i] = new SkinData { name = _skins[i].model?.Name ?? "", value = _skins[i].isOpen };
        }

        DataManager.instance.SaveArray<SkinData>(states, KEY_SKINDATA);
    }

    private static void ShowNotEnoughStars()
    {
        if (!PlatformServices.HasNativeDialogs)
        {
            return;
        }

        var dialog = PlatformServices.NativeDialogs.CreateDialog(App.ProductName, NOT_ENOUGH_STARS);
        dialog.AddAction(DIALOG_BUTTON, _onDialogAction);
        dialog.Show();
    }
}
