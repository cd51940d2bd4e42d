/*
 * Runs the jump game as a state machine whose states decide which screens show. Play starts a run
 * from the menu, Update moves the world only while playing, and Fall leads either to the offer or
 * to EndRun, which returns to the menu. A watched advert comes back through OnContinueAnswer,
 * which revives the runner and resumes play. The runner keeps its x while the ledges scroll left
 * and are placed again on the right. The scene must set the UI references and the segments before
 * Start runs; Kit may be null, and then no second try is offered.
 */
using System.Globalization;
using System.Numerics;
using Spindle.Engine;

namespace Hopper;

/// <summary>
/// The game: a runner on ledges that scroll towards it, a jump on a tap or Space, a point for each gap cleared.
/// A fall offers one more try for a rewarded advert once per run; the run's end goes to the kit and back to
/// the menu. Units are the canvas's reference pixels, origin bottom left.
/// </summary>
public sealed class HopperGame : Behaviour
{
    public const string BestKey = "HOPPER_BEST";

    /// <summary>The longest score text, int.MaxValue's digits: the label holds room for it from the start.</summary>
    public const int ScoreChars = 10;

    public const float GroundTop = 300f;
    public const float RunnerX = 120f;
    public const float RunnerSize = 44f;
    private const float Gravity = -2800f;
    /// <summary>
    /// With the gravity above, a jump peaks about 179 units up and lasts about 0.71 s. That carries
    /// the runner about 214 units at the start speed and 328 at top speed, while the widest gap is
    /// 150.
    /// </summary>
    private const float JumpSpeed = 1000f;
    private const float StartSpeed = 300f;
    private const float SpeedPerPoint = 4f;
    private const float TopSpeed = 460f;
    private const float RunwayWidth = 640f;
    private const float ReviveWidth = 420f;

    private readonly char[] _digits = new char[ScoreChars];
    private GroundSegment[] _segments = [];
    private State _state = State.Menu;
    private float _y;
    private float _speed;
    private float _vy;
    private bool _isGrounded;
    private bool _isContinueUsed;
    private int _score;

    private enum State
    {
        Menu,
        Playing,
        Offer,
        Watching,
    }

    internal HopperKit? Kit { get; set; }

    internal RectTransform? Runner { get; set; }

    internal Text? Score { get; set; }

    internal Text? Best { get; set; }

    internal SceneObject? Menu { get; set; }

    internal SceneObject? Offer { get; set; }

    internal void SetSegments(GroundSegment[] segments) => _segments = segments;

    /// <summary>The menu's play button.</summary>
    internal void Play()
    {
        if (_state != State.Menu)
        {
            return;
        }

        _score = 0;
        _speed = StartSpeed;
        _isContinueUsed = false;
        var left = 0f;
        for (var i = 0; i < _segments.Length; i++)
        {
            // The first ledge spans 0 to 640, so the runner at 120 starts on solid ground, and it
            // is marked scored because no gap was crossed to reach it.
            _segments[i].Place(left, i == 0 ? RunwayWidth : NextWidth(), GroundTop);
            _segments[i].IsScored = i == 0;
            left = _segments[i].Right + NextGap();
        }

        Land();
        ShowScore();
        Enter(State.Playing);
        Log.Info("Hopper: run started");
        Kit?.OnRunStarted();
    }

    /// <summary>The offer's "Watch an ad" button.</summary>
    internal void WatchForContinue()
    {
        if (_state != State.Offer || Kit is null)
        {
            return;
        }

        // The state changes before the kit is called, so an answer that comes back during the call
        // is still accepted by OnContinueAnswer.
        Enter(State.Watching);
        Kit.WatchForContinue(OnContinueAnswer);
    }

    /// <summary>The offer's "No thanks" button.</summary>
    internal void Decline()
    {
        if (_state == State.Offer)
        {
            EndRun();
        }
    }

    protected override void Start()
    {
        ShowBest();
        Enter(State.Menu);
        Kit?.OnMenu();
    }

    protected override void Update()
    {
        if (_state != State.Playing)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (_isGrounded && JumpPressed())
        {
            _vy = JumpSpeed;
            _isGrounded = false;
        }

        // The ledges move first, so the support check below sees where they stand in this frame.
        Scroll(-_speed * dt);
        var centre = RunnerX + (RunnerSize * 0.5f);
        var under = SegmentAt(centre);
        // Running off an edge starts a fall from zero speed. A jump in this same frame has already
        // cleared _isGrounded, so its upward speed is kept.
        if (_isGrounded && under is null)
        {
            _isGrounded = false;
            _vy = 0f;
        }

        if (!_isGrounded)
        {
            var before = _y;
            _vy += Gravity * dt;
            _y += _vy * dt;
            // Landing is judged by crossing the top within the frame, so a fast fall can't skip
            // through it: from 305 with a step of -10 the runner reaches 295 and is put back at
            // 300. A runner that was already below the top can't land, and once under 296 with a
            // ledge at its centre it has hit the ledge's side.
            if (under is not null && _vy <= 0f && before >= GroundTop && _y <= GroundTop)
            {
                Land();
            }
            else if (under is not null && _y < GroundTop - 4f)
            {
                // Ran into the face of the next ledge.
                Fall();
                return;
            }
        }

        CountClearedGaps(centre);
        Runner!.AnchoredPosition = new Vector2(RunnerX, _y);
        // _y is the runner's bottom edge, so at -44 its whole square has left the screen.
        if (_y < -RunnerSize)
        {
            Fall();
        }
    }

    private static bool JumpPressed() =>
        Input.GetKeyDown(KeyCode.Space)
        || (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverGameObject(PointerEventData.MousePointerId));

    private static float NextWidth() => GameRandom.Range(170f, 330f);

    private static float NextGap() => GameRandom.Range(80f, 150f);

    private void Scroll(float dx)
    {
        var last = _segments[0];
        for (var i = 0; i < _segments.Length; i++)
        {
            _segments[i].MoveBy(dx, GroundTop);
            // The rightmost ledge is looked for after the move, so that recycled ledges are placed
            // from its current end.
            if (_segments[i].Right > last.Right)
            {
                last = _segments[i];
            }
        }

        for (var i = 0; i < _segments.Length; i++)
        {
            var segment = _segments[i];
            if (segment.Right < -20f)
            {
                segment.Place(last.Right + NextGap(), NextWidth(), GroundTop);
                segment.IsScored = false;
                // The recycled ledge becomes the new end, so a second one recycled in the same
                // frame goes after it and not on top of it.
                last = segment;
            }
        }
    }

    private void CountClearedGaps(float centre)
    {
        for (var i = 0; i < _segments.Length; i++)
        {
            var segment = _segments[i];
            // The point comes when the runner's centre, x 142, reaches the ledge with its feet no
            // more than 4 units below the top, so it can come in the air, before landing. Speed
            // grows by 4 a point from 300 and meets its cap of 460 after 40 points.
            if (!segment.IsScored && centre >= segment.Left && _y >= GroundTop - 4f)
            {
                segment.IsScored = true;
                _score++;
                _speed = MathF.Min(TopSpeed, _speed + SpeedPerPoint);
                ShowScore();
            }
        }
    }

    /// <summary>
    /// Null means x is over a gap.
    /// </summary>
    private GroundSegment? SegmentAt(float x)
    {
        for (var i = 0; i < _segments.Length; i++)
        {
            if (_segments[i].Holds(x))
            {
                return _segments[i];
            }
        }

        return null;
    }

    private void Land()
    {
        _y = GroundTop;
        _vy = 0f;
        _isGrounded = true;
        Runner!.AnchoredPosition = new Vector2(RunnerX, _y);
    }

    private void Fall()
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Hopper: fell at score {_score}"));
        // Without a kit, without a loaded advert, or after one revival, the run ends at once.
        if (!_isContinueUsed && Kit is { CanContinue: true })
        {
            Enter(State.Offer);
            return;
        }

        EndRun();
    }

    private void OnContinueAnswer(bool isWatched)
    {
        if (_state != State.Watching)
        {
            return;
        }

        if (!isWatched)
        {
            Log.Info("Hopper: one more try not watched");
            EndRun();
            return;
        }

        Log.Info("Hopper: one more try watched");
        _isContinueUsed = true;
        Revive();
        Enter(State.Playing);
    }

    /// <summary>Back on the next ledge ahead, with room to run before its end.</summary>
    private void Revive()
    {
        GroundSegment? next = null;
        for (var i = 0; i < _segments.Length; i++)
        {
            var segment = _segments[i];
            // Picks the leftmost ledge that still reaches past the runner's right edge at 164;
            // ledges already behind it are passed over.
            if (segment.Right > RunnerX + RunnerSize && (next is null || segment.Left < next.Left))
            {
                next = segment;
            }
        }

        // Every ledge shifts by the same amount, which keeps the gaps and puts the chosen ledge's
        // left at 80. If it was at 200, all move by -120.
        var dx = (RunnerX - 40f) - next!.Left;
        for (var i = 0; i < _segments.Length; i++)
        {
            _segments[i].MoveBy(dx, GroundTop);
        }

        if (next.Width < ReviveWidth)
        {
            // A ledge 200 wide grows by 220 to 420, and the ledges after it move by the same 220
            // so that the gap survives.
            var grow = ReviveWidth - next.Width;
            next.Place(next.Left, ReviveWidth, GroundTop);
            for (var i = 0; i < _segments.Length; i++)
            {
                if (_segments[i] != next && _segments[i].Left > next.Left)
                {
                    _segments[i].MoveBy(grow, GroundTop);
                }
            }
        }

        // The gap the runner failed to cross gives no point. Score and speed carry on as they
        // were.
        next.IsScored = true;
        Land();
    }

    private void EndRun()
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Hopper: run ended with score {_score}"));
        if (_score > Prefs.GetInt(BestKey))
        {
            Prefs.SetInt(BestKey, _score);
            Prefs.Save();
        }

        ShowBest();
        Enter(State.Menu);
        Kit?.OnMenu();
        Kit?.RunEnded(_score);
    }

    private void Enter(State state)
    {
        _state = state;
        Menu!.SetActive(state == State.Menu);
        Offer!.SetActive(state == State.Offer);
        // The score stays visible during the offer and the advert, when both other screens are
        // hidden or only the offer shows.
        Score!.SceneObject.SetActive(state != State.Menu);
    }

    private void ShowScore()
    {
        // The buffer is reused, so no string is made for each point. Ten characters hold any
        // non-negative int, so the format always fits.
        _score.TryFormat(_digits, out var length, default, CultureInfo.InvariantCulture);
        Score!.SetChars(_digits.AsSpan(0, length));
    }

    private void ShowBest()
    {
        Best!.Value = string.Create(CultureInfo.InvariantCulture, $"Best {Prefs.GetInt(BestKey)}");
    }
}
