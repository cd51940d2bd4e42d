using Spindle.Engine;
using Spindle.Game.SceneSetup;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Sorts screenshot pixels of the game into what they show, by the shipped tuning's colours. Light, fog and
/// emission change a surface's brightness but hardly its hue, so the runner and obstacles are told by hue
/// family; the tunnel is what is neither of them nor the background.
/// </summary>
public sealed class GamePalette
{
    private const float HueTolerance = 16f;
    private const int BackgroundTolerance = 24;
    private readonly float _runnerHue;
    private readonly float[] _obstacleHues;

    public GamePalette(bool night)
    {
        var tuning = GameTuning.Default;
        Background = Color.FromHex(night ? tuning.NightBackground : tuning.DayBackground);
        _runnerHue = HueOf(tuning.Runner);
        _obstacleHues = Array.ConvertAll(tuning.ObstacleColors, HueOf);
    }

    public Color Background { get; }

    public bool IsRunner((byte R, byte G, byte B) pixel) => IsVivid(pixel) && HueDistance(ScreenPixels.Hue(pixel), _runnerHue) <= HueTolerance;

    public bool IsObstacle((byte R, byte G, byte B) pixel)
    {
        if (!IsVivid(pixel) || IsRunner(pixel))
        {
            return false;
        }

        var hue = ScreenPixels.Hue(pixel);
        foreach (var obstacleHue in _obstacleHues)
        {
            if (HueDistance(hue, obstacleHue) <= HueTolerance)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsBackground((byte R, byte G, byte B) pixel)
    {
        var (r, g, b, _) = Background.ToBytes();
        return Math.Abs(r - pixel.R) <= BackgroundTolerance && Math.Abs(g - pixel.G) <= BackgroundTolerance && Math.Abs(b - pixel.B) <= BackgroundTolerance;
    }

    public bool IsTunnel((byte R, byte G, byte B) pixel) => !IsBackground(pixel) && !IsRunner(pixel) && !IsObstacle(pixel);

    /// <summary>Strong colour, bright enough to be a lit surface rather than the night's deep blue.</summary>
    private static bool IsVivid((byte R, byte G, byte B) p)
    {
        var max = Math.Max(p.R, Math.Max(p.G, p.B));
        var min = Math.Min(p.R, Math.Min(p.G, p.B));
        return max >= 100 && (max - min) >= 0.45f * max;
    }

    private static float HueOf(string hex)
    {
        var (r, g, b, _) = Color.FromHex(hex).ToBytes();
        return ScreenPixels.Hue((r, g, b));
    }

    private static float HueDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }
}
