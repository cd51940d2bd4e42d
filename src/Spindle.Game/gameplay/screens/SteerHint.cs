/*
 * Shows a swinging finger during play until the player first steers. Match state changes and input
 * moves both end in one show-or-hide step, and a stored flag keeps the hint hidden in later
 * matches. The per-frame update only moves the finger while the hint is up.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// The first match's steering hint: a finger swinging left and right over "DRAG TO STEER" while the match
/// plays, until the player's first drag (or steering key). Then it goes for good: the prefs remember it.
/// </summary>
public sealed class SteerHint : Behaviour
{
    public const string KEY_SEEN = "SteerHintSeen";

    internal SceneObject? _hint;
    internal RectTransform? _finger;
    internal float _swing = 150f;
    internal float _swingSeconds = 1.2f;

    private MatchStateSubscription _state;
    private InputController? _input;
    private Action<float>? _onMoved;
    private float _age;

    public static bool isSeen => Prefs.GetInt(KEY_SEEN) == 1;

    public bool isShown => _hint.IsAlive() && _hint.ActiveSelf;

    protected override void Start()
    {
        _onMoved = OnMoved;
        var controller = _state.Add(OnState);

        // Kept in a field so that OnDestroy unsubscribes from this same object, whatever the
        // static instance is by then.
        _input = InputController.instance;
        if (_input is not null)
        {
            _input.onMoved += _onMoved;
        }

        // Sets the hint from the current state; with no controller it is hidden.
        Show(controller is { state: states.PLAY } && !isSeen);
    }

    protected override void OnDestroy()
    {
        _state.Remove();
        if (_input is not null)
        {
            _input.onMoved -= _onMoved;
        }
    }

    protected override void Update()
    {
        if (!isShown || _finger is null)
        {
            return;
        }

        _age += Time.DeltaTime;
        // One full sine per _swingSeconds: with 1.2 and 150, x is 150 at 0.3 s, 0 at 0.6 s and
        // -150 at 0.9 s.
        var x = MathF.Sin(_age * MathF.PI * 2f / _swingSeconds) * _swing;
        _finger.AnchoredPosition = new Vector2(x, _finger.AnchoredPosition.Y);
    }

    private void OnState(states state) => Show(state == states.PLAY && !isSeen);

    private void OnMoved(float pixels)
    {
        // Zero moves and moves outside PLAY don't use up the hint; once seen, later moves write no
        // prefs.
        if (pixels == 0f || isSeen || _state.controller is not { state: states.PLAY })
        {
            return;
        }

        Prefs.SetInt(KEY_SEEN, 1);
        Show(false);
    }

    private void Show(bool shown)
    {
        // Acts only on a change, so a repeated PLAY does not restart the swing.
        if (_hint.IsAlive() && _hint.ActiveSelf != shown)
        {
            _age = 0f;
            _hint.SetActive(shown);
        }
    }
}
