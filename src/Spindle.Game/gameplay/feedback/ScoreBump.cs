using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Feedback;

/// <summary>
/// Makes a counter jump when its value changes: it grows at once and settles back over a few tenths of a
/// second of game time. Listens to the score when handed a score handler; anything else calls <see cref="Bump"/>.
/// </summary>
public sealed class ScoreBump : Behaviour
{
    internal float _amount = 0.35f;
    internal float _seconds = 0.25f;
    internal ScoreHandler? _score;

    private float _age = float.PositiveInfinity;
    private Action<int>? _onScore;

    public float currentScale => _age >= _seconds ? 1f : 1f + (_amount * Ease(_age / _seconds));

    public void Bump() => _age = 0f;

    protected override void Start()
    {
        // A counter's text is drawn at every size of the jump: its glyphs for them are made before play.
        if (GetComponent<Text>() is { } text)
        {
            text.GrowsTo = 1f + _amount;
        }

        if (_score is not null)
        {
            _onScore = OnScore;
            _score.onScoreChanged += _onScore;
        }
    }

    protected override void OnDisable()
    {
        _age = float.PositiveInfinity;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (_age >= _seconds)
        {
            return;
        }

        _age += Time.DeltaTime;
        Transform.LocalScale = new Vector3(currentScale, currentScale, 1f);
    }

    protected override void OnDestroy()
    {
        if (_score is not null && _onScore is not null)
        {
            _score.onScoreChanged -= _onScore;
        }
    }

    private void OnScore(int score)
    {
        if (score > 0)
        {
            Bump();
        }
    }

    private static float Ease(float t)
    {
        var left = 1f - Math.Clamp(t, 0f, 1f);
        return left * left;
    }
}
