using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Platform.Desktop;

/// <summary>
/// The kit inspector: F1 lays the live kit state over the game and takes it away again; while it is open
/// the function keys act on the kit (see <see cref="ACTION_KEYS"/>). Closed, it costs one key check a frame.
/// </summary>
public sealed class KitInspectorView : Behaviour
{
    public const int SORTING_ORDER = 30600;
    public const KeyCode TOGGLE_KEY = KeyCode.F1;
    public const string ACTION_KEYS = "F2 load all  F3 show interstitial  F4 show rewarded  F5 not-ready switch  F6 reset counters  F7 wipe caps  F8 fail next load  F9 fail next display";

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
    private char[] _shown = [];
    private int _shownLength = -1;

    /// <summary>The test network the failure switches act on; none leaves them out.</summary>
    public TestAdNetwork? Network { get; set; }

    public bool IsOpen => _canvas.IsAlive() && _canvas!.SceneObject.ActiveSelf;

    /// <summary>The page as last drawn.</summary>
    public string Page => _page?.Value ?? "";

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

    // The page is written into a reused buffer each frame; the label gets a new string only when a character changed.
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

        KitState.WriteText(_text);
        var chars = _text.Chars;
        if (_page is null || (_shownLength == chars.Length && chars.SequenceEqual(_shown.AsSpan(0, _shownLength))))
        {
            return;
        }

        if (_shown.Length < chars.Length)
        {
            _shown = new char[chars.Length * 2];
        }

        chars.CopyTo(_shown);
        _shownLength = chars.Length;
        _page.Value = new string(chars);
    }

    private void Act()
    {
        var units = Objects.FindFirstObjectOfType<AdNetworksManager>()?.adUnitsCurrent;
        if (Input.GetKeyDown(KeyCode.F2) && units is not null)
        {
            Log.Info("[KitInspector] load all units");
            var none = 0;
            KitState.ForEachUnit(ref none, static (ref int _, AdUnit unit) =>
            {
                if (unit is not BannerAdUnit && unit.isCanLoad)
                {
                    unit.Load();
                }
            });
        }

        if (Input.GetKeyDown(KeyCode.F3) && units is not null)
        {
            Log.Info("[KitInspector] show interstitial");
            units.interstitialUnits.adUnit.Show(null, true, true);
        }

        if (Input.GetKeyDown(KeyCode.F4) && units is not null)
        {
            Log.Info("[KitInspector] show rewarded");
            units.rewardedVideoUnits.adUnit.Show(true);
        }

        if (Input.GetKeyDown(KeyCode.F5) && units is not null)
        {
            units.isNotReadyDebug = !units.isNotReadyDebug;
            Log.Info(units.isNotReadyDebug ? "[KitInspector] not-ready switch on" : "[KitInspector] not-ready switch off");
        }

        if (Input.GetKeyDown(KeyCode.F6) && units is not null)
        {
            Log.Info("[KitInspector] reset counters");
            var none = 0;
            KitState.ForEachUnit(ref none, static (ref int _, AdUnit unit) =>
            {
                unit.CountersReset(false);
                unit.CountersReset(true);
            });
        }

        if (Input.GetKeyDown(KeyCode.F7) && Objects.FindFirstObjectOfType<AdNetworksManagerCap>() is { } cap)
        {
            Log.Info("[KitInspector] wipe today's caps");
            cap.Wipe();
        }

        if (Input.GetKeyDown(KeyCode.F8) && Network is not null)
        {
            Log.Info("[KitInspector] next load fails");
            Network.FailNextLoad = true;
        }

        if (Input.GetKeyDown(KeyCode.F9) && Network is not null)
        {
            Log.Info("[KitInspector] next display fails");
            Network.FailNextDisplay = true;
        }
    }
}
