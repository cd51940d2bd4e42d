using System.Numerics;
using System.Runtime.CompilerServices;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Runner;

namespace Spindle.Game.Autoplay;

/// <summary>
/// A player made of input: while the match plays it holds the pointer down and drags it sideways, steering
/// the runner to the free angle nearest to it at the next obstacles, as far as a quick thumb can turn in a
/// frame. It reads the scene as a player sees it (obstacle pieces, their spin) and allocates nothing.
/// </summary>
public sealed class AutoplayBot : IInputSource
{
    private const int Candidates = 72;
    private const float CandidateStep = 360f / Candidates;
    private const float LookAhead = 30f;

    private readonly float _maxTurnPerSecond;
    private readonly bool[] _safe = new bool[Candidates];
    private readonly bool[] _safeNext = new bool[Candidates];
    private Vector2 _pointer;
    private bool _pressed;
    private PlayerController? _runner;

    /// <param name="maxTurnPerSecond">The fastest the bot turns the runner, degrees per second.</param>
    public AutoplayBot(float maxTurnPerSecond = 420f)
    {
        _maxTurnPerSecond = maxTurnPerSecond;
        _pointer = new Vector2(ScreenInfo.DefaultWidth / 2f, ScreenInfo.DefaultHeight / 3f);
    }

    /// <summary>Off: the bot keeps its hands still (a passive player).</summary>
    public bool Steering { get; set; } = true;

    void IInputSource.Sample(InputState state)
    {
        state.MousePosition = _pointer;
        var controller = GameplayController.instance;
        var camera = CameraController.instance;
        if (!Steering || controller is null || camera is null || controller.state != states.PLAY)
        {
            if (_pressed)
            {
                state.SetMouseButton(0, false);
                _pressed = false;
            }

            return;
        }

        if (!_pressed)
        {
            state.SetMouseButton(0, true);
            _pressed = true;
            return;
        }

        if (!_runner.IsAlive())
        {
            _runner = Objects.FindFirstObjectOfType<PlayerController>();
            if (_runner is null)
            {
                return;
            }
        }

        var turn = ChooseTurn(camera, _runner);
        var maxTurn = _maxTurnPerSecond * Time.UnscaledDeltaTime;
        turn = Math.Clamp(turn, -maxTurn, maxTurn);
        _pointer.X += turn / camera.sideSpeed;
        state.MousePosition = _pointer;
    }

    private static float AngleOf(Vector3 position) => MathF.Atan2(position.Y, position.X) * 180f / MathF.PI;

    /// <summary>Signed difference b − a folded into (−180, 180].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Delta(float a, float b)
    {
        // Within ±720 the remainder is one exact step of 360 (no libm call in the bot's inner loop);
        // far angles take the remainder itself, so every result is bit for bit the same.
        var d = b - a;
        if (d >= 360f)
        {
            d = d < 720f ? d - 360f : d % 360f;
        }
        else if (d <= -360f)
        {
            d = d > -720f && d != -360f ? d + 360f : d % 360f;
        }

        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>Degrees to turn now: towards the nearest angle that is free at the next obstacle (and, if it can, the one after).</summary>
    private float ChooseTurn(CameraController camera, PlayerController runner)
    {
        var runnerPosition = runner.Transform.Position;
        var lane = new Vector2(runnerPosition.X, runnerPosition.Y).Length();
        var current = AngleOf(runnerPosition);
        var speed = MathF.Max(camera.currentSpeed, 1f);

        SpawnableObstacle? first = null;
        SpawnableObstacle? second = null;
        FindNextObstacles(runnerPosition.Z, ref first, ref second);
        if (first is null)
        {
            return 0f;
        }

        MarkSafe(_safe, first, runnerPosition.Z, lane, speed);
        if (second is not null)
        {
            MarkSafe(_safeNext, second, runnerPosition.Z, lane, speed);
        }

        var best = float.NaN;
        var bestCost = float.MaxValue;
        for (var i = 0; i < Candidates; i++)
        {
            if (!_safe[i])
            {
                continue;
            }

            var turn = Delta(current, i * CandidateStep);
            var cost = MathF.Abs(turn) + (second is not null && !_safeNext[i] ? 90f : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = turn;
            }
        }

        return float.IsNaN(best) ? 0f : best;
    }

    private static void FindNextObstacles(float runnerZ, ref SpawnableObstacle? first, ref SpawnableObstacle? second)
    {
        var scene = Scenes.ActiveScene;
        var firstZ = float.MaxValue;
        var secondZ = float.MaxValue;
        for (var r = 0; r < scene.RootCount; r++)
        {
            var root = scene.GetRoot(r).Transform;
            for (var c = 0; c < root.ChildCount; c++)
            {
                var child = root.GetChild(c).SceneObject;
                if (!child.ActiveSelf)
                {
                    continue;
                }

                var obstacle = child.GetComponent<SpawnableObstacle>();
                if (obstacle is null)
                {
                    continue;
                }

                var z = obstacle.Transform.Position.Z;
                if (obstacle.positionEnd < runnerZ - 0.6f || z > runnerZ + LookAhead)
                {
                    continue;
                }

                if (z < firstZ)
                {
                    second = first;
                    secondZ = firstZ;
                    first = obstacle;
                    firstZ = z;
                }
                else if (z < secondZ)
                {
                    second = obstacle;
                    secondZ = z;
                }
            }
        }
    }

    /// <summary>Marks the runner angles that no piece of the obstacle will cover when the runner gets there.</summary>
    private static void MarkSafe(bool[] safe, SpawnableObstacle obstacle, float runnerZ, float lane, float speed)
    {
        Array.Fill(safe, true);
        var arrival = MathF.Max(0f, obstacle.Transform.Position.Z - runnerZ) / speed;
        var spin = obstacle.speedRotation * arrival;
        var root = obstacle.Transform;
        for (var s = 0; s < root.ChildCount; s++)
        {
            var section = root.GetChild(s);
            var volume = section.SceneObject.GetComponent<BoxCollider>();
            if (volume is null || !section.SceneObject.ActiveSelf)
            {
                continue;
            }

            var scale = section.LossyScale;
            var reach = volume.Size.Y * MathF.Abs(scale.Y);
            var wall = new Vector2(section.Position.X, section.Position.Y).Length();
            if (wall - reach > lane + RunnerMargin)
            {
                continue;
            }

            var mid = AngleOf(section.Position) + spin;
            var half = MathF.Atan(((volume.Size.X * MathF.Abs(scale.X) * 0.5f) + RunnerMargin) / lane) * 180f / MathF.PI;
            MarkCovered(safe, mid, half);
        }
    }

    /// <summary>Marks the candidates closer than <paramref name="half"/> to <paramref name="mid"/>.</summary>
    private static void MarkCovered(bool[] safe, float mid, float half)
    {
        var first = 0;
        var last = Candidates - 1;
        if (half < 90f && float.IsFinite(mid))
        {
            // Only candidates near the piece can be covered: test those, with a step to spare on each side
            // for rounding, through the same comparison as a full sweep would make.
            var centre = Delta(0f, mid) / CandidateStep;
            var reach = half / CandidateStep;
            first = (int)MathF.Floor(centre - reach) - 1;
            last = (int)MathF.Ceiling(centre + reach) + 1;
        }

        for (var k = first; k <= last; k++)
        {
            var i = ((k % Candidates) + Candidates) % Candidates;
            if (MathF.Abs(Delta(mid, i * CandidateStep)) < half)
            {
                safe[i] = false;
            }
        }
    }

    private const float RunnerMargin = 0.55f;
}
