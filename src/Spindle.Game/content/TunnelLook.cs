using Spindle.Engine;
using Spindle.Game.SceneSetup;

namespace Spindle.Game.Content;

/// <summary>The colours and materials of the tunnel, runner and pick-ups, read once from the tuning.</summary>
internal sealed class TunnelLook
{
    public TunnelLook(GameTuning tuning)
    {
        DayBackground = Color.FromHex(tuning.DayBackground);
        NightBackground = Color.FromHex(tuning.NightBackground);
        var pipeDay = Color.FromHex(tuning.PipeDay);
        // The light falls along the tunnel and down, so only the lower half of the pipe faces it: lit fully,
        // the upper half went flat grey and met the bright floor in a hard line across the screen. Most of
        // the pipe's colour is its own glow instead, so light only shades it gently.
        PipeDay = new Material(Scaled(pipeDay, 0.35f)) { Name = "PipeDay", Emission = Scaled(pipeDay, 0.72f) };
        // By night a glow keeps the walls apart from the dark background; greyed a little, so a lit wall
        // never reads as the blue obstacles.
        var pipeNight = Greyed(Color.FromHex(tuning.PipeNight), 0.45f);
        PipeNight = new Material(pipeNight) { Name = "PipeNight", Emission = Scaled(pipeNight, 0.9f) };
        var stripe = Color.FromHex(tuning.PipeStripe);
        PipeStripe = new Material(stripe) { Name = "PipeStripe", Emission = stripe * 0.25f };
        var runner = Color.FromHex(tuning.Runner);
        Runner = new Material(runner) { Name = "Runner", Emission = runner * 0.35f };
        var star = Color.FromHex(tuning.Star);
        Star = new Material(star) { Name = "Star", Emission = star * 0.5f };
        Popup = new Material(Color.White) { Name = "PointPopup", Unlit = true };
        Obstacle = new Material(Color.White) { Name = "Obstacle", Emission = new Color(0.08f, 0.08f, 0.1f) };
        ObstacleColors = new Color[tuning.ObstacleColors.Length];
        for (var i = 0; i < ObstacleColors.Length; i++)
        {
            ObstacleColors[i] = Color.FromHex(tuning.ObstacleColors[i]);
        }
    }

    public Color DayBackground { get; }

    private static Color Greyed(Color colour, float amount)
    {
        var grey = (colour.R + colour.G + colour.B) / 3f;
        return new Color(colour.R + ((grey - colour.R) * amount), colour.G + ((grey - colour.G) * amount), colour.B + ((grey - colour.B) * amount), colour.A);
    }

    private static Color Scaled(Color colour, float factor) => new(colour.R * factor, colour.G * factor, colour.B * factor, colour.A);

    public Color NightBackground { get; }

    public Material PipeDay { get; }

    public Material PipeNight { get; }

    public Material PipeStripe { get; }

    public Material Runner { get; }

    public Material Star { get; }

    public Material Popup { get; }

    /// <summary>Shared by every obstacle section; each section tints its own copy.</summary>
    public Material Obstacle { get; }

    public Color[] ObstacleColors { get; }
}
