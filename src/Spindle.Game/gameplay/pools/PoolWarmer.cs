using Spindle.Engine;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>
/// Fills the pools before the first frame with as many instances as a run at speed keeps alive at once,
/// and gives every obstacle piece its own material copy, so steady play never creates an object.
/// </summary>
public sealed class PoolWarmer : Behaviour
{
    internal SpawnableObstacle[] _obstacles = [];
    internal SceneObject[] _others = [];
    internal int _obstaclesEach = 9;
    internal int _othersEach = 12;

    private readonly List<MeshRenderer> _renderers = [];

    protected override void Awake()
    {
        foreach (var obstacle in _obstacles)
        {
            PoolManager.Add(obstacle.SceneObject, _obstaclesEach);
            var pool = PoolManager.poolOf(obstacle.SceneObject);
            for (var i = 0; i < pool.Count; i++)
            {
                _renderers.Clear();
                pool.GetInstance(i).GetComponentsInChildren(_renderers, includeInactive: true);
                foreach (var renderer in _renderers)
                {
                    // The first read makes the renderer's own copy, which tinting then reuses.
                    _ = renderer.Material;
                }
            }
        }

        foreach (var other in _others)
        {
            PoolManager.Add(other, _othersEach);
        }
    }
}
