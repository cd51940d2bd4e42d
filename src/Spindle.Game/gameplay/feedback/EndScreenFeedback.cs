/*
 * Decides once, when the object is enabled, whether the match set a record, and shows or hides the
 * banner and stars to suit. Update then only advances _age, and Animate derives every scale,
 * position and alpha from it. The score handler must hold the match's result before the enabling,
 * because nothing is read again until the next one.
 */
using System.Globalization;
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Feedback;

/// <summary>
/// The end screen's own lines: the best score, and after a match that beat it a pulsing "NEW HIGH SCORE!"
/// banner with stars bursting from it. Written each time the end screen is shown.
/// </summary>
public sealed class EndScreenFeedback : Behaviour
{
    public const string BEST_PREFIX = "BEST: ";
    public const string NEW_HIGH_SCORE = "NEW HIGH SCORE!";

    internal Text? _textBest;
    internal RectTransform? _banner;
    internal Image[] _burst = [];
    internal float _burstSeconds = 0.9f;
    internal float _burstReach = 420f;

    private float _age;
    private bool _celebrating;
    /// <summary>
    /// Starts at -1 so that a best score of 0 still differs and gets its text built.
    /// </summary>
    private int _shownBest = -1;
    private string _bestText = "";

    public bool isCelebrating => _celebrating;

    protected override void OnEnable()
    {
        var score = ScoreHandler.instance;
        var best = Prefs.GetInt(ScoreHandler.KEY_HIGHSCORE);
        if (_textBest is not null)
        {
            if (best != _shownBest)
            {
                _shownBest = best;
                _bestText = BEST_PREFIX + best.ToString(CultureInfo.InvariantCulture);
            }

            _textBest.Value = _bestText;
        }

        // A match that ended on 0 points never celebrates, even if flagged as a record.
        _celebrating = score is not null && score.highscoreScoredInThisSession && score.score > 0;
        _age = 0f;
        if (_banner is not null)
        {
            _banner.SceneObject.SetActive(_celebrating);
        }

        for (var i = 0; i < _burst.Length; i++)
        {
            _burst[i].SceneObject.SetActive(_celebrating);
        }

        // Poses everything at age 0 now, so the last celebration's final pose does not show first.
        Animate();
    }

    protected override void Update()
    {
        if (!_celebrating)
        {
            return;
        }

        _age += Time.DeltaTime;
        Animate();
    }

    private void Animate()
    {
        if (!_celebrating)
        {
            return;
        }

        // Both branches give 1 at 0.25 s (0.4 + 2.4 * 0.25), so the pop runs into the beat without
        // a jump; the beat then swings between 0.94 and 1.06.
        if (_banner is not null)
        {
            // Pops in, then keeps a gentle beat.
            var pop = _age < 0.25f ? 0.4f + (2.4f * _age) : 1f + (0.06f * MathF.Sin((_age - 0.25f) * 7f));
            _banner.Transform.LocalScale = new Vector3(pop, pop, 1f);
        }

        var t = Math.Clamp(_age / _burstSeconds, 0f, 1f);
        // Fast at first, then slowing: halfway through the time, a star has covered 0.75 of its
        // way.
        var spread = 1f - ((1f - t) * (1f - t));
        for (var i = 0; i < _burst.Length; i++)
        {
            var star = _burst[i];
            if (t >= 1f)
            {
                if (star.SceneObject.ActiveSelf)
                {
                    star.SceneObject.SetActive(false);
                }

                continue;
            }

            // The half step spaces the stars evenly without one at angle 0; with 8 stars the first
            // flies at 22.5 degrees. Odd ones go the full reach, even ones 0.75 of it.
            var angle = (i + 0.5f) * MathF.PI * 2f / _burst.Length;
            var reach = _burstReach * (0.75f + (0.25f * (i % 2)));
            star.RectTransform!.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle) * 0.45f) * (reach * spread);
            var size = 1.2f - (0.9f * t);
            star.Transform.LocalScale = new Vector3(size, size, 1f);
            star.Color = star.Color with { A = 1f - (t * t) };
        }
    }
}
