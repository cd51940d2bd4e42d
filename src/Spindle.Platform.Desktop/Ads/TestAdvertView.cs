using System.Globalization;
using System.Numerics;
using Spindle.Engine;
using Spindle.Platform.Desktop.Dialogs;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>
/// A full-screen test advert drawn above the game and its UI, swallowing every tap: an interstitial card
/// whose close button unlocks after a few seconds, or a rewarded advert with a countdown that earns the
/// reward only when it runs out. A tap on the card is a click on the advert; Escape is the close button.
/// </summary>
public sealed class TestAdvertView : Behaviour
{
    public const int SORTING_ORDER = 30000;
    public const string CLOSE_BUTTON = "AdClose";

    // Room in each label's buffer for its longest text.
    private const int LabelLength = 48;

    public static readonly Color InterstitialColor = new(0.48f, 0.12f, 0.64f);
    public static readonly Color RewardedColor = new(0.12f, 0.54f, 0.23f);

    private static readonly Vector2 s_reference = new(540f, 960f);

    private static int s_openCount;

    private TestAdNetwork? _network;
    private Text? _countdown;
    private Text? _closeLabel;
    private double _openedAt;
    private double _seconds;
    private bool _isClosed;
    private int _shownLeft = -1;
    private bool _isCounted;

    static TestAdvertView() => AppRunState.RegisterReset(static () => s_openCount = 0);

    /// <summary>Full-screen adverts on screen now.</summary>
    public static int OpenCount => s_openCount;

    public TestAdvertFormat Format { get; private set; }

    public string AdUnitIdentifier { get; private set; } = "";

    /// <summary>A rewarded advert watched to its end.</summary>
    public bool IsRewardEarned { get; private set; }

    /// <summary>On screen now: opened and neither closed nor taken down.</summary>
    public bool IsShown => this.IsAlive() && !_isClosed;

    public bool IsCloseUnlocked => Format == TestAdvertFormat.Rewarded || Elapsed >= _seconds;

    public Button? CloseButton => OverlayUi.FindButton(SceneObject.GetComponent<Canvas>(), CLOSE_BUTTON);

    private double Elapsed => GameEngine.Current.Clock.UnscaledTime - _openedAt;

    /// <summary>
    /// Puts the advert on screen: <paramref name="reuse"/>, the view of an earlier show of the same format,
    /// is shown again with its counters reset, so a show in play builds nothing; without one a view is built.
    /// </summary>
    internal static TestAdvertView Open(TestAdNetwork network, TestAdvertFormat format, string adUnitIdentifier, double seconds, TestAdvertView? reuse = null)
    {
        var view = reuse is not null && reuse.Format == format && reuse.IsAlive() && reuse._isClosed ? reuse : Create(network, format);
        view.AdUnitIdentifier = adUnitIdentifier;
        view._seconds = seconds;
        view._openedAt = GameEngine.Current.Clock.UnscaledTime;
        view._isClosed = false;
        view._shownLeft = -1;
        view.IsRewardEarned = false;
        view._isCounted = true;
        s_openCount++;
        view.ShowLabels();
        view.SceneObject.SetActive(true);
        return view;
    }

    /// <summary>A view of <paramref name="format"/> built and hidden, for the first show to use.</summary>
    internal static TestAdvertView Prepare(TestAdNetwork network, TestAdvertFormat format)
    {
        var view = Create(network, format);
        view.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>The player's close: the reward only when watched to the end; nothing while the lock holds.</summary>
    public void Close()
    {
        if (_isClosed || !IsCloseUnlocked)
        {
            return;
        }

        _isClosed = true;
        // Kept, hidden, for the next show of its format.
        SceneObject.SetActive(false);
        Uncount();
        _network?.OnAdvertClosed(this);
    }

    /// <summary>Taken down without a close (the run ends).</summary>
    internal void Drop()
    {
        _isClosed = true;
        if (this.IsAlive())
        {
            Objects.Destroy(SceneObject);
        }
    }

    /// <summary>A tap on the advert (not its close button).</summary>
    public void Click()
    {
        if (!_isClosed)
        {
            _network?.OnAdvertClicked(Format, AdUnitIdentifier);
        }
    }

    protected override void OnDestroy() => Uncount();

    private void Uncount()
    {
        if (_isCounted)
        {
            _isCounted = false;
            s_openCount--;
        }
    }

    protected override void Update()
    {
        if (_isClosed)
        {
            return;
        }

        // Escape is the close button's key: it does nothing while the close is locked, and a rewarded
        // advert closed early earns nothing.
        if (Input.GetKeyDown(KeyCode.Escape) && IsCloseUnlocked)
        {
            Close();
            return;
        }

        var left = Math.Max(0, (int)Math.Ceiling(_seconds - Elapsed));
        // The label changes once a second: building its text every frame would allocate every frame.
        if (left == _shownLeft)
        {
            return;
        }

        _shownLeft = left;
        if (Format == TestAdvertFormat.Rewarded)
        {
            if (!IsRewardEarned && left == 0)
            {
                IsRewardEarned = true;
                _network?.OnRewardEarned(AdUnitIdentifier);
            }

            SetLabel(_countdown, IsRewardEarned ? "Reward earned" : "Reward in ", IsRewardEarned ? -1 : left);
        }
        else
        {
            SetLabel(_closeLabel, left > 0 ? "Close in " : "Close", left > 0 ? left : -1);
        }
    }

    // Written into the label's own buffer: a count that changes each second makes no string.
    private static void SetLabel(Text? text, string words, int seconds)
    {
        if (text is null)
        {
            return;
        }

        Span<char> chars = stackalloc char[LabelLength];
        words.AsSpan().CopyTo(chars);
        var length = words.Length;
        if (seconds >= 0 && seconds.TryFormat(chars[length..], out var digits, provider: CultureInfo.InvariantCulture))
        {
            length += digits;
        }

        text.SetChars(chars[..length]);
    }

    private static TestAdvertView Create(TestAdNetwork network, TestAdvertFormat format)
    {
        var canvas = UiObjects.CreateCanvas("TestAdvert", SORTING_ORDER, s_reference, 0.5f);
        // The whole card's layout stays in view in a narrow, a short or a wide window.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScaleMode = UiScaleMode.Expand;
        Objects.DontDestroyOnLoad(canvas.SceneObject);
        var view = canvas.SceneObject.AddComponent<TestAdvertView>();
        view._network = network;
        view.Format = format;
        view._isClosed = true;
        view.Build();
        return view;
    }

    // The labels as a show starts: the full count, nothing earned.
    private void ShowLabels()
    {
        var whole = (int)Math.Ceiling(_seconds);
        if (Format == TestAdvertFormat.Rewarded)
        {
            SetLabel(_countdown, "Reward in ", whole);
            SetLabel(_closeLabel, "Close", -1);
        }
        else
        {
            SetLabel(_countdown, "Tap the advert to visit the sponsor", -1);
            SetLabel(_closeLabel, "Close in ", whole);
        }
    }

    private void Build()
    {
        var isRewarded = Format == TestAdvertFormat.Rewarded;
        var card = SceneObject.CreateImage("AdCard", isRewarded ? RewardedColor : InterstitialColor);
        card.RectTransform!.StretchToParent();
        card.SceneObject.AddComponent<TestAdClick>().OnClick = Click;
        var title = card.SceneObject.CreateText("AdTitle", isRewarded ? "Rewarded test advert" : "Test advert", 34);
        title.Color = Color.White;
        title.RaycastTarget = false;
        OverlayUi.Place(title.RectTransform!, new Vector2(0f, 120f), new Vector2(500f, 60f));
        _countdown = card.SceneObject.CreateText("AdCountdown", "", 26);
        _countdown.ReserveChars(LabelLength);
        _countdown.Color = Color.White;
        _countdown.RaycastTarget = false;
        OverlayUi.Place(_countdown.RectTransform!, new Vector2(0f, 40f), new Vector2(500f, 50f));
        var close = card.SceneObject.CreateButton(CLOSE_BUTTON, "Close", Color.White, 24);
        // In the card's top right corner, whole whatever the window's shape.
        var closeRect = close.SceneObject.GetComponent<RectTransform>()!;
        closeRect.AnchorMin = Vector2.One;
        closeRect.AnchorMax = Vector2.One;
        closeRect.Pivot = Vector2.One;
        closeRect.AnchoredPosition = new Vector2(-16f, -16f);
        closeRect.SizeDelta = new Vector2(140f, 56f);
        _closeLabel = close.SceneObject.GetComponentInChildren<Text>();
        _closeLabel?.ReserveChars(LabelLength);
        close.onClick.AddListener(Close);
    }
}
