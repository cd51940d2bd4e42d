/*
 * Shows each gain of stars during play as an icon flying to the counter. OnStars takes the next
 * icon in turn, notes where the runner is on screen and activates it; Update ages the active
 * icons, and Place sets each on its curve until it lands and bumps the counter. An icon's active
 * flag is what marks it as flying, and _from and _age share its index in _icons. Positions are
 * canvas units from the bottom-left corner.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Feedback;

/// <summary>
/// Stars picked up in a match fly from the runner to the star counter along an arc, and the counter jumps
/// when each one lands. The flying icons are made with the screen and reused in turn, so a pick-up costs
/// nothing.
/// </summary>
public sealed class StarFlight : Behaviour
{
    internal Image[] _icons = [];
    internal RectTransform? _target;
    internal Transform? _runner;
    internal Canvas? _canvas;
    internal ScoreBump? _counterBump;
    internal ScoreHandler? _score;
    internal float _seconds = 0.55f;

    private Vector2[] _from = [];
    private float[] _age = [];
    private int _next;
    private int _lastBalance = -1;
    private Action<int>? _onStars;

    /// <summary>Icons on their way now.</summary>
    public int inFlight
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _icons.Length; i++)
            {
                if (_icons[i].SceneObject.ActiveSelf)
                {
                    count++;
                }
            }

            return count;
        }
    }

    protected override void Awake()
    {
        // Sized once here, so _icons must be filled before Awake and not grow afterwards.
        _from = new Vector2[_icons.Length];
        _age = new float[_icons.Length];
    }

    protected override void Start()
    {
        // Without the saved balance as a baseline, the first change would count as a gain even if
        // stars were spent.
        _lastBalance = Prefs.GetInt(ScoreHandler.KEY_SPECIALPOINTS);
        if (_score is not null)
        {
            _onStars = OnStars;
            _score.onSpecialPointsChanged += _onStars;
        }
    }

    protected override void OnDisable()
    {
        // Cancels flights without a bump; left active, they would resume in mid-air on the next
        // enabling.
        for (var i = 0; i < _icons.Length; i++)
        {
            _icons[i].SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_score is not null && _onStars is not null)
        {
            _score.onSpecialPointsChanged -= _onStars;
        }
    }

    protected override void Update()
    {
        // Read again each frame, so icons still land on the counter if it moves or the screen is
        // resized.
        var target = TargetPoint();
        for (var i = 0; i < _icons.Length; i++)
        {
            var icon = _icons[i];
            if (!icon.SceneObject.ActiveSelf)
            {
                continue;
            }

            _age[i] += Time.DeltaTime;
            var t = Math.Clamp(_age[i] / _seconds, 0f, 1f);
            if (t >= 1f)
            {
                icon.SceneObject.SetActive(false);
                _counterBump?.Bump();
                continue;
            }

            Place(icon, i, t, target);
        }
    }

    private void OnStars(int balance)
    {
        // The balance is stored before the checks below, so a gain outside play is not mistaken
        // for a later one. A jump from 12 to 15 sends one icon, not three.
        var gained = balance > _lastBalance;
        _lastBalance = balance;
        var controller = GameplayController.instance;
        if (!gained || _icons.Length == 0 || !SceneObject.ActiveInHierarchy || controller is null || controller.state != states.PLAY || _runner is null)
        {
            return;
        }

        var camera = Spindle.Engine.Camera.Main;
        if (camera is null)
        {
            return;
        }

        // When all icons are busy the oldest flight is cut short and restarted from the runner;
        // with 4 icons, that happens to a fifth pick-up made before the first lands.
        var index = _next;
        _next = (_next + 1) % _icons.Length;
        var screen = camera.WorldToScreenPoint(_runner.Position);
        _from[index] = ToCanvas(new Vector2(screen.X, screen.Y));
        _age[index] = 0f;
        var icon = _icons[index];
        icon.SceneObject.SetActive(true);
        Place(icon, index, 0f, TargetPoint());
    }

    private void Place(Image icon, int index, float t, Vector2 target)
    {
        var from = _from[index];
        // A curve that first swings out sideways, then falls into the counter.
        var control = new Vector2(from.X + ((target.X - from.X) * 0.15f), target.Y - ((target.Y - from.Y) * 0.25f));
        // Slow at both ends: at t = 0.25 it gives about 0.16, at 0.5 exactly 0.5.
        var eased = t * t * (3f - (2f * t));
        // Three Lerps with the same factor trace a quadratic Bézier curve. From (0, 0) to (100,
        // 400) the control point is (15, 300), so the icon covers most of the height before most
        // of the width.
        var a = Vector2.Lerp(from, control, eased);
        var b = Vector2.Lerp(control, target, eased);
        var rect = icon.RectTransform!;
        rect.AnchoredPosition = Vector2.Lerp(a, b, eased);
        // Shrinks from 1.4 to 0.8 while making one full turn, so it lands upright.
        var scale = 1.4f - (0.6f * t);
        icon.Transform.LocalScale = new Vector3(scale, scale, 1f);
        icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * MathF.PI * 2f);
    }

    /// <summary>The counter's icon centre in canvas units from the bottom-left corner.</summary>
    private Vector2 TargetPoint()
    {
        if (_target is null)
        {
            return Vector2.Zero;
        }

        var rect = _target.ScreenRect;
        return ToCanvas(rect.Center);
    }

    private Vector2 ToCanvas(Vector2 pixels)
    {
        // Screen pixels divided by the canvas scale give canvas units: at scale 2, pixel (600,
        // 300) becomes (300, 150).
        var scale = _canvas is null ? 1f : _canvas.ScaleFactor;
        return pixels / scale;
    }
}
