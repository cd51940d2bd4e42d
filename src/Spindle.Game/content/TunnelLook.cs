using Spindle.Engine;

namespace Spindle.Game.SceneSetup;

/// <summary>The colours and materials of the tunnel, runner and pick-ups, read once from the tuning.</summary>
internal sealed class TunnelLook
{
    public TunnelLook(GameTuning tuning)
    {
        DayBackground = Color.FromHex(tuning.DayBackground);
        NightBackground = Color.FromHex(tuning.NightBackground);
        var pipeDay = Color.FromHex(tuning.PipeDay);
        // The light falls along the tunnel and down, so the ceiling gets ambient light only; by day that
        // left the upper half a muddy grey, so the light pipe gives off some of its own colour.
        PipeDay = new Material(pipeDay) { Name = "PipeDay", Emission = pipeDay * 0.3f };
        PipeNight = new Material(Color.FromHex(tuning.PipeNight)) { Name = "PipeNight" };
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
