using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Gameplay.Runner;
using Spindle.Game.SceneSetup;

namespace Spindle.Game.Content;

/// <summary>
/// The templates the generator and the runner take from pools: pipe piece, obstacles, scoring trigger,
/// star and point popup. Templates live outside the scene and are built again with every load of it.
/// </summary>
internal sealed class ContentTemplates(GameTuning tuning, TunnelLook look)
{
    private const float ObstacleDepth = 1f;
    private const float SectionMaxSweep = 30f;

    /// <summary>Degrees each section's mesh reaches into its neighbours, so no seam shows between slices.</summary>
    private const float SeamOverlap = 1.5f;

    private readonly SectionMeshes _sections = new(tuning.TunnelRadius, tuning.ObstacleInnerRadius, ObstacleDepth);

    /// <summary>Radius of the runner's centre: the lane that stars are laid on.</summary>
    public float RunnerLane => tuning.TunnelRadius - 0.6f;

    /// <summary>A length of tunnel with a marker at its far end and a ring at its near end.</summary>
    public SpawnableObject Pipe()
    {
        var root = SceneObject.CreateTemplate("Pipe");
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Tube(tuning.TunnelRadius, tuning.PipeLength, radialSegments: 28, lengthSegments: 2);
        renderer.SharedMaterial = look.PipeDay;

        var stripe = root.CreateChild("Stripe");
        stripe.Transform.LocalPosition = new Vector3(0f, 0f, 0.15f);
        var stripeRenderer = stripe.AddComponent<MeshRenderer>();
        stripeRenderer.Mesh = MeshBuilder.RingSector(tuning.TunnelRadius - 0.06f, tuning.TunnelRadius, 0f, 360f, 0.3f, 28);
        stripeRenderer.SharedMaterial = look.PipeStripe;

        var end = root.CreateChild("End");
        end.Transform.LocalPosition = new Vector3(0f, 0f, tuning.PipeLength);

        var piece = root.AddComponent<SpawnableObject>();
        piece._end = end.Transform;
        piece._checkDelay = tuning.CheckDelay;
        return piece;
    }

    /// <summary>The scoring volume: it spans the whole cross-section at the obstacle's far face.</summary>
    public SpawnableTrigger Trigger()
    {
        var root = SceneObject.CreateTemplate("ScoreTrigger");
        var volume = root.AddComponent<BoxCollider>();
        var span = tuning.TunnelRadius * 2f;
        volume.Size = new Vector3(span, span, 0.5f);
        volume.Center = new Vector3(0f, 0f, (ObstacleDepth * 0.5f) + 0.25f);
        var trigger = root.AddComponent<SpawnableTrigger>();
        trigger._checkDelay = tuning.CheckDelay;
        return trigger;
    }

    /// <summary>A star on the runner's lane; the generator turns the whole object to a random angle.</summary>
    public SpawnableStar Star()
    {
        var root = SceneObject.CreateTemplate("Star");
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = 0.55f;
        volume.Center = new Vector3(0f, -RunnerLane, 0f);

        var visual = root.CreateChild("StarVisual");
        visual.Transform.LocalPosition = new Vector3(0f, -RunnerLane, 0f);
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Star(0.42f, 0.18f, 0.14f);
        renderer.SharedMaterial = look.Star;

        var star = root.AddComponent<SpawnableStar>();
        star._checkDelay = tuning.CheckDelay;
        return star;
    }

    /// <summary>A "+1" that rises from the runner for each point, built from bars like a scoreboard's digits.</summary>
    public SceneObject PointPopup(CameraController camera)
    {
        var root = SceneObject.CreateTemplate("PointPopup");
        var bar = MeshBuilder.Box(new Vector3(0.36f, 0.09f, 0.05f));
        Bar(root, "Across", bar, new Vector3(-0.26f, 0f, 0f), 0f);
        Bar(root, "Up", bar, new Vector3(-0.26f, 0f, 0f), 90f);
        Bar(root, "One", MeshBuilder.Box(new Vector3(0.1f, 0.5f, 0.05f)), new Vector3(0.24f, 0f, 0f), 0f);
        Bar(root, "OneFlag", MeshBuilder.Box(new Vector3(0.18f, 0.09f, 0.05f)), new Vector3(0.16f, 0.19f, 0f), 40f);

        var popup = root.AddComponent<PointPopup>();
        popup._lifetime = tuning.PopupSeconds;
        popup._camera = camera;
        var timer = root.AddComponent<DisableByTimer>();
        timer._time = tuning.PopupSeconds;
        return root;
    }

    private void Bar(SceneObject root, string name, Mesh mesh, Vector3 position, float degrees)
    {
        var bar = root.CreateChild(name);
        bar.Transform.LocalPosition = position;
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = look.Popup;
    }

    public SpawnableObstacle[] Obstacles(IReadOnlyList<ObstacleDesign> designs)
    {
        var templates = new SpawnableObstacle[designs.Count];
        for (var i = 0; i < templates.Length; i++)
        {
            templates[i] = Obstacle(designs[i]);
        }

        return templates;
    }

    /// <summary>An obstacle: one section per slice of each blocked arc, each a tinted slab with its death volume.</summary>
    public SpawnableObstacle Obstacle(ObstacleDesign design)
    {
        var root = SceneObject.CreateTemplate(design.Name);
        foreach (var (start, sweep) in design.Blocks)
        {
            var slices = Math.Max(1, (int)MathF.Ceiling(sweep / SectionMaxSweep));
            var slice = sweep / slices;
            for (var s = 0; s < slices; s++)
            {
                AddSection(root, start + (slice * (s + 0.5f)), slice);
            }
        }

        var obstacle = root.AddComponent<SpawnableObstacle>();
        obstacle._checkDelay = tuning.CheckDelay;
        obstacle._spawnRate = design.SpawnRate;
        obstacle._startPos = design.StartPos;
        obstacle._endPos = design.EndPos;
        obstacle._speedRotation = design.SpeedRotation;
        obstacle.isRandomizeDirection = design.RandomizeDirection;
        obstacle._timeRotation = design.TimeRotation;
        obstacle._isDirectionChange = design.DirectionChange;
        obstacle.isRandomizeAngle = design.RandomizeAngle;
        obstacle.minAngle = design.MinAngle;
        obstacle.maxAngle = design.MaxAngle;
        obstacle._isHideAnimation = design.HideAnimation;
        obstacle.CollectSections();
        return obstacle;
    }

    private void AddSection(SceneObject root, float midDegrees, float sweep)
    {
        var section = root.CreateChild("Section");
        section.Tag = GameTags.DEATH;
        var (position, rotation) = _sections.PivotAt(midDegrees);
        section.Transform.LocalPosition = position;
        section.Transform.LocalRotation = rotation;

        var renderer = section.AddComponent<MeshRenderer>();
        renderer.Mesh = _sections.For(sweep + SeamOverlap);
        renderer.SharedMaterial = look.Obstacle;

        var volume = section.AddComponent<BoxCollider>();
        var (center, size) = _sections.VolumeFor(sweep);
        volume.Center = center;
        volume.Size = size;
    }
}
