/*
 * Draws a full-window panel listing what the test network's DescribeUnits returns, one entry a
 * line, with a button that takes it down. Open builds the canvas, panel and label in code, gives
 * the view its network and starts the Refresh coroutine, which rewrites the label about every half
 * second. Close destroys the scene object without telling the network.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Platform.Desktop.Dialogs;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>The test network's mediation debugger: every unit the kit asked for and its status, over everything, until closed.</summary>
public sealed class TestMediationDebuggerView : Behaviour
{
    /// <summary>
    /// Above the full-screen adverts at 30000 and the banners at 29000, so the panel covers both.
    /// </summary>
    public const int SORTING_ORDER = 30500;
    public const string CLOSE_BUTTON = "DebuggerClose";

    private static readonly Vector2 s_reference = new(540f, 960f);
    /// <summary>
    /// One wait reused by every pass, so the loop makes no new one each half second.
    /// </summary>
    private static readonly WaitForSecondsRealtime s_refresh = new(0.5f);

    private TestAdNetwork? _network;
    private Text? _list;

    public string Listing => _list?.Value ?? "";

    internal static TestMediationDebuggerView Open(TestAdNetwork network)
    {
        var canvas = UiObjects.CreateCanvas("MediationDebugger", SORTING_ORDER, s_reference, 0.5f);
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<TestMediationDebuggerView>();
        view._network = network;
        var panel = canvas.SceneObject.CreateImage("DebuggerPanel", new Color(0.08f, 0.08f, 0.1f, 0.95f));
        panel.RectTransform!.StretchToParent();
        var title = panel.SceneObject.CreateText("DebuggerTitle", "Mediation debugger", 28);
        title.Color = Color.White;
        OverlayUi.PlaceFromTop(title.RectTransform!, 0f, 30f, new Vector2(500f, 40f));
        view._list = panel.SceneObject.CreateText("DebuggerUnits", "", 20, TextAnchor.UpperLeft);
        view._list.Color = Color.White;
        view._list.RaycastTarget = false;
        OverlayUi.PlaceFromTop(view._list.RectTransform!, 0f, 90f, new Vector2(500f, 700f));
        var close = panel.SceneObject.CreateButton(CLOSE_BUTTON, "Close", Color.White, 22);
        OverlayUi.PlaceFromTop(close.SceneObject.GetComponent<RectTransform>()!, 0f, 820f, new Vector2(160f, 56f));
        close.onClick.AddListener(view.Close);
        // Started last: a pass that finds the network or the label unset writes nothing and leaves
        // the list blank until the next.
        view.StartCoroutine(view.Refresh());
        return view;
    }

    public void Close() => Objects.Destroy(SceneObject);

    private System.Collections.IEnumerator Refresh()
    {
        while (true)
        {
            if (_list is not null && _network is not null)
            {
                var units = _network.DescribeUnits();
                // The whole text is replaced each pass: two units give two lines, none gives the
                // sentence.
                _list.Value = units.Count == 0 ? "No units requested yet." : string.Join("\n", units);
            }

            yield return s_refresh;
        }
    }
}
