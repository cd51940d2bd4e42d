using Spindle.Engine;
using Spindle.Game.Gameplay.Match;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>Deactivates a short-lived pooled object <c>_time</c> seconds of game time after each activation.</summary>
public sealed class DisableByTimer : Behaviour
{
    internal float _time = 1f;

    private GameTimeWait _wfs;

    protected override void OnEnable() => _wfs.Start(_time);

    protected override void OnDisable() => _wfs.Stop();

    protected override void Update()
    {
        if (_wfs.IsDue)
        {
            _wfs.Stop();
            SceneObject.SetActive(false);
        }
    }
}
