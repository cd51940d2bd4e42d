/*
 * Assembles the player's object tree under a given pivot and hands back its PlayerController with
 * the view, the effects and the popup template already assigned. Build makes the root with its
 * body and sphere, hangs the meshes on a child, then calls three helpers that each add one child
 * with a particle system. None of the systems plays on awake, so they wait to be started through
 * the controller's fields. Lead and spin come from the tuning, the mesh materials from the look.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Content;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Runner;

namespace Spindle.Game.SceneSetup;

/// <summary>The runner under the camera's pivot: a rolling cube, its collision volume and its three effects.</summary>
internal sealed class RunnerBuilder(GameTuning tuning, TunnelLook look)
{
    /// <summary>
    /// Independent of the mesh sizes in Build: resizing the cube does not change what the runner
    /// hits.
    /// </summary>
    public const float COLLISION_RADIUS = 0.3f;

    public PlayerController Build(Transform pivot, float lane, SceneObject pointPopup)
    {
        var runner = pivot.SceneObject.CreateChild("Runner");
        runner.Tag = GameTags.PLAYER;
        // Being a child, the runner swings round the tunnel at a fixed distance when the pivot
        // turns about z. A lane of 2 and a lead of 5 put it at (0, -2, 5).
        runner.Transform.LocalPosition = new Vector3(0f, -lane, tuning.RunnerLead);
        runner.AddComponent<KinematicBody>();
        var volume = runner.AddComponent<SphereCollider>();
        volume.Radius = COLLISION_RADIUS;

        // The meshes sit on their own child, so turning the view leaves the collider and the
        // effects, which hang from the runner itself, unturned.
        var view = runner.CreateChild("RunnerView");
        var body = view.AddComponent<MeshRenderer>();
        body.Mesh = MeshBuilder.Box(0.5f);
        body.SharedMaterial = look.Runner;
        var band = view.CreateChild("Band");
        var bandRenderer = band.AddComponent<MeshRenderer>();
        // Wider than the 0.5 cube in x and z so that it stands out from the sides; at 0.5 its
        // faces would coincide with the cube's.
        bandRenderer.Mesh = MeshBuilder.Box(new Vector3(0.56f, 0.12f, 0.56f));
        bandRenderer.SharedMaterial = look.Popup;

        var player = runner.AddComponent<PlayerController>();
        player._speedRotate = tuning.RunnerSpin;
        player._playerView = view;
        player._particlesRun = RunTrail(runner);
        player._particlesDeath = DeathBurst(runner);
        player._particlesCollect = CollectSparkle(runner);
        player._textPointTemplate = pointPopup;
        return player;
    }

    private static ParticleSystem RunTrail(SceneObject runner)
    {
        var trail = runner.CreateChild("RunParticles");
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -0.3f);
        // Particles leave along the effect's forward axis: backwards, down the tunnel behind the runner.
        trail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var particles = trail.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Looping = true;
        // In world space the emitted particles stay behind while the runner moves on, which is
        // what draws the trail. At 45 a second living 0.35 s, about 16 are alive at once.
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.RateOverTime = 45f;
        particles.StartLifetime = 0.35f;
        particles.StartSpeed = 1.5f;
        particles.StartSize = 0.16f;
        particles.EndSizeMultiplier = 0.1f;
        particles.ShapeAngle = 12f;
        particles.ShapeRadius = 0.15f;
        particles.FadeOut = true;
        return particles;
    }

    private static ParticleSystem DeathBurst(SceneObject runner)
    {
        var burst = runner.CreateChild("DeathParticles");
        var particles = burst.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Duration = 1f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        // No steady stream: the 70 particles of the burst are the whole effect.
        particles.RateOverTime = 0f;
        particles.BurstCount = 70;
        particles.StartLifetime = 0.9f;
        particles.StartSpeed = 6f;
        particles.StartSize = 0.2f;
        particles.EndSizeMultiplier = 0.3f;
        particles.ShapeAngle = 180f;
        particles.FadeOut = true;
        return particles;
    }

    private ParticleSystem CollectSparkle(SceneObject runner)
    {
        var sparkle = runner.CreateChild("CollectParticles");
        var particles = sparkle.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Looping = false;
        // Local space, unlike the other two effects, so the sparkle travels along with the runner.
        particles.SimulationSpace = ParticleSimulationSpace.Local;
        particles.RateOverTime = 0f;
        particles.StartLifetime = 0.45f;
        particles.StartSpeed = 3.5f;
        particles.StartSize = 0.12f;
        particles.EndSizeMultiplier = 0.2f;
        particles.ShapeAngle = 180f;
        particles.FadeOut = true;
        particles.Material = look.Star;
        return particles;
    }
}
