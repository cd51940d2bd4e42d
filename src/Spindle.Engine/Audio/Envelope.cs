namespace Spindle.Engine;

/// <summary>How loud a note is over its length: a rise, a fall to the sustain level, and a fade at the end (seconds).</summary>
public readonly record struct Envelope(double Attack, double Decay, float Sustain, double Release)
{
    /// <summary>A plucked note: instant rise, a fall to silence over the note.</summary>
    public static Envelope Pluck => new(0.003, 0.25, 0f, 0.01);

    public static Envelope Flat => new(0.005, 0, 1f, 0.02);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(double t, double length)
    {
        if (t < 0 || t >= length)
        {
            return 0f;
        }

        double level;
        if (t < Attack)
        {
            level = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            level = 1 - ((1 - Sustain) * (t - Attack) / Decay);
        }
        else
        {
            level = Sustain;
        }

        var left = length - t;
        if (left < Release)
        {
            level *= left / Release;
        }

        return (float)level;
    }
}
