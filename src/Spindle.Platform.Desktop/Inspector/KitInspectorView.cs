using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Dialogs;

namespace Spindle.Platform.Desktop.Inspector;

/// <summary>
/// The kit inspector: F1 lays the live kit state over the game and takes it away again; while it is open
/// Up and Down pick a unit and the function keys act on it or on the kit (see <see cref="ACTION_KEYS"/>).
/// The page is written into a reused buffer and handed to its label as characters, so an open inspector
/// allocates nothing per frame. Closed, it costs one key check a frame.
/// </summary>
public sealed class KitInspectorView : Behaviour
{
    public const int SORTING_ORDER = 30600;
    public const KeyCode TOGGLE_KEY = KeyCode.F1;
    public const string ACTION_KEYS = "Up/Down select unit (>)  F2 load it  F3 show it  F5 not-ready switch  F6 reset its counters  F7 wipe caps  F8 fail its next load  F9 fail its next display  Space caps' day back";

    /// <summary>Keys that pick the unit the function keys act on; the game steers with the side arrows only.</summary>
    public const KeyCode SELECT_PREVIOUS_KEY = KeyCode.UpArrow;
    public const KeyCode SELECT_NEXT_KEY = KeyCode.DownArrow;

    /// <summary>Status lights along the bottom, one per unit in page order: grey none, yellow loading, green loaded, blue showing, red failed.</summary>
    public const int LIGHTS = 8;
    public const float LIGHT_TOP = 900f;
    public const float LIGHT_SIZE = 30f;
    public const float LIGHT_STEP = 40f;

    private static readonly Vector2 s_reference = new(540f, 960f);

    private readonly KitStateText _text = new();
    private Canvas? _canvas;
    private readonly Image[] _lights = new Image[LIGHTS];
    private Text? _page;
    private int _selected;

    /// <summary>The test network the failure switches act on; none leaves them out.</summary>
    public TestAdNetwork? Network { get; set; }

    public bool IsOpen => _canvas.IsAlive() && _canvas!.SceneObject.ActiveSelf;

    /// <summary>The page as last drawn.</summary>
    public string Page => _page is null ? "" : _page.Chars.ToString();

    /// <summary>The unit the function keys act on, in page order.</summary>
    public int Selected => _selected;

    /// <summary>Adds the inspector to the run, kept across scenes; call once.</summary>
    public static KitInspectorView Install(TestAdNetwork? network)
    {
        var view = new SceneObject("Kit Inspector").AddComponent<KitInspectorView>();
        view.Network = network;
        Objects.DontDestroyOnLoad(view.SceneObject);
        return view;
    }

    /// <summary>The inspector of this run, if one was installed.</summary>
    public static KitInspectorView? Find() => Objects.FindFirstObjectOfType<KitInspectorView>();

    public void Open()
    {
        if (!_canvas.IsAlive())
        {
            Build();
        }

        _canvas!.SceneObject.SetActive(true);
        Refresh();
        Log.Info("[KitInspector] opened");
    }

    public void Close()
    {
        if (_canvas.IsAlive())
        {
            _canvas!.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(TOGGLE_KEY))
        {
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }

        if (!IsOpen)
        {
            return;
        }

        Act();
        Refresh();
    }

    private void Build()
    {
        _canvas = UiObjects.CreateCanvas("KitInspector", SORTING_ORDER, s_reference, 0.5f);
        Objects.DontDestroyOnLoad(_canvas.SceneObject);
        var panel = _canvas.SceneObject.CreateImage("InspectorPanel", new Color(0.05f, 0.06f, 0.08f, 0.9f));
        panel.RectTransform!.StretchToParent();
        panel.RaycastTarget = false;
        _page = panel.SceneObject.CreateText("InspectorPage", "", 15, TextAnchor.UpperLeft);
        _page.Color = Color.White;
        _page.RaycastTarget = false;
        OverlayUi.PlaceFromTop(_page.RectTransform!, 0f, 20f, new Vector2(520f, 860f));
        for (var i = 0; i < LIGHTS; i++)
        {
            var light = panel.SceneObject.CreateImage("InspectorLight", Color.Clear);
            light.RaycastTarget = false;
            OverlayUi.PlaceFromTop(light.RectTransform!, -250f + (LIGHT_SIZE / 2f) + 10f + (i * LIGHT_STEP), LIGHT_TOP, new Vector2(LIGHT_SIZE, LIGHT_SIZE));
            _lights[i] = light;
        }
    }

    public static Color LightColor(AdUnit.LoadStatus status) => status switch
    {
        AdUnit.LoadStatus.loading => new Color(0.95f, 0.8f, 0.1f, 1f),
        AdUnit.LoadStatus.loaded => new Color(0.1f, 0.8f, 0.2f, 1f),
        AdUnit.LoadStatus.showing => new Color(0.2f, 0.4f, 0.95f, 1f),
        AdUnit.LoadStatus.failed => new Color(0.9f, 0.15f, 0.15f, 1f),
        _ => new Color(0.5f, 0.5f, 0.5f, 1f),
    };

    // The page is written into a reused buffer each frame; the label copies it and lays it out again only when a character changed.
    private void Refresh()
    {
        var lit = (Lights: _lights, Count: 0);
        KitState.ForEachUnit(ref lit, static (ref (Image[] Lights, int Count) state, AdUnit unit) =>
        {
            if (state.Count < LIGHTS)
            {
                state.Lights[state.Count++].Color = LightColor(unit.loadStatus);
            }
        });
        for (var i = lit.Count; i < LIGHTS && _lights[i] is not null; i++)
        {
            _lights[i].Color = Color.Clear;
        }

        KitState.WriteText(_text, _selected);
        _page?.SetChars(_text.Chars);
    }

    private void Act()
    {
        var count = KitState.UnitCount();
        if (Input.GetKeyDown(SELECT_NEXT_KEY) && count > 0)
        {
            _selected = (_selected + 1) % count;
        }

        if (Input.GetKeyDown(SELECT_PREVIOUS_KEY) && count > 0)
        {
            _selected = (_selected + count - 1) % count;
        }

        if (_selected >= count)
        {
            _selected = 0;
        }

        var unit = KitState.UnitAt(_selected);
        if (Input.GetKeyDown(KeyCode.F2) && unit is not null)
        {
            Log.Info("[KitInspector] load " + unit._unitName + " " + unit.name);
            if (unit.isCanLoad)
            {
                unit.Load();
            }
        }

        if (Input.GetKeyDown(KeyCode.F3) && unit is not null)
        {
            Log.Info("[KitInspector] show " + unit._unitName + " " + unit.name);
            Show(unit);
        }

        var units = Objects.FindFirstObjectOfType<AdNetworksManager>()?.adUnitsCurrent;
        if (Input.GetKeyDown(KeyCode.F5) && units is not null)
        {
            units.isNotReadyDebug = !units.isNotReadyDebug;
            Log.Info(units.isNotReadyDebug ? "[KitInspector] not-ready switch on" : "[KitInspector] not-ready switch off");
        }

        if (Input.GetKeyDown(KeyCode.F6) && unit is not null)
        {
            Log.Info("[KitInspector] reset counters of " + unit._unitName + " " + unit.name);
            unit.CountersReset(false);
            unit.CountersReset(true);
        }

        if (Input.GetKeyDown(KeyCode.F7) && Objects.FindFirstObjectOfType<AdNetworksManagerCap>() is { } cap)
        {
            Log.Info("[KitInspector] wipe today's caps");
            cap.Wipe();
        }

        // Space is the game's main key, so it moves the caps' day back only while a tester has the inspector open.
        if (Input.GetKeyUp(KeyCode.Space) && Objects.FindFirstObjectOfType<AdNetworksManagerCap>() is { } rolled)
        {
            Log.Info("[KitInspector] caps' last wipe moved back a day");
            rolled.RollBackDay();
        }

        if (Input.GetKeyDown(KeyCode.F8) && Network is not null && unit is not null)
        {
            Log.Info("[KitInspector] next load of " + unit._unitName + " " + unit.name + " fails");
            Network.FailNextLoadOf(unit.identifier);
        }

        if (Input.GetKeyDown(KeyCode.F9) && Network is not null && unit is not null)
        {
            Log.Info("[KitInspector] next display of " + unit._unitName + " " + unit.name + " fails");
            Network.FailNextDisplayOf(unit.identifier);
        }
    }

    // Forced, so a full-screen unit shows past the intervals and caps and waits for its load if it must.
    private static void Show(AdUnit unit)
    {
        switch (unit)
        {
            case InterstitialAdUnit interstitial:
                interstitial.Show(null, true, true);
                break;
            default:
                unit.Show(true);
                break;
        }
    }
}
