using Spindle.Engine;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// The ad break's spinner: a ring of dots lit in turn with a fading tail, on real time, so it keeps moving
/// while the ad break holds game time still (a still spinner reads as a hang).
/// </summary>
public sealed class AdBreakSpinner : Behaviour
{
    internal Image[] _dots = [];
    internal float _turnSeconds = 0.8f;

    private float _phase;

    protected override void OnEnable()
    {
        _phase = 0f;
        Apply();
    }

    protected override void Update()
    {
        _phase = (_phase + (Time.UnscaledDeltaTime / _turnSeconds)) % 1f;
        Apply();
    }

    private void Apply()
    {
        var count = _dots.Length;
        if (count == 0)
        {
            return;
        }

        var lead = _phase * count;
        for (var i = 0; i < count; i++)
        {
            // How far behind the lead this dot is, in dots: the lead is full, the tail fades over half the ring.
            var behind = (lead - i + count) % count;
            var alpha = MathF.Max(0.15f, 1f - (behind / (count * 0.5f)));
            var dot = _dots[i];
            dot.Color = dot.Color with { A = alpha };
        }
    }
}
