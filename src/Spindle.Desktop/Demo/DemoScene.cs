/*
 * Builds the demo scene in code, with positions, sizes and most colours taken from DemoLayout.
 * Register stores the builder under the scene's name, and it runs once that scene is loaded, so
 * registering must come before loading. Build makes the camera, the light, the meshes listed by
 * BareMeshes and the particle system, then hands that system to BuildCanvas, whose toggle plays
 * and stops it. Place and LookRotation turn the layout's top-left rectangles and direction vectors
 * into the anchored positions and rotations the engine takes.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Demo;

/// <summary>
/// The scene the window opens on until the game's own scenes replace it: a lit tunnel seen from inside that
/// fades into the background colour, turning meshes, a particle fountain, and a canvas with a title, a
/// button that changes colour and label when clicked, and a toggle that switches the particles.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.RegisterScene(Name, _ => Build());
    }

    /// <summary>The meshes of the scene, for the benchmark baseline that draws them without the engine.</summary>
    public static IReadOnlyList<BareMeshItem> BareMeshes() =>
    [
        new(MeshBuilder.Tube(DemoLayout.TunnelRadius, DemoLayout.FarClip + 20f, 48, 8), Vector3.Zero, Quaternion.Identity, DemoLayout.TunnelColor),
        new(MeshBuilder.Sphere(DemoLayout.SphereRadius, 32, 20), DemoLayout.SpherePosition, Quaternion.Identity, DemoLayout.SphereColor, 40f),
        new(MeshBuilder.Box(1.1f), DemoLayout.BoxPosition, Quaternion.CreateFromYawPitchRoll(0.4f, 0.5f, 0f), Color.FromBytes(250, 200, 60), 60f),
        new(MeshBuilder.Star(0.8f, 0f, 0.2f), DemoLayout.StarPosition, Quaternion.Identity, Color.FromBytes(255, 230, 90), 90f, Vector3.UnitZ),
        new(MeshBuilder.RingSector(2.4f, DemoLayout.TunnelRadius, 200f, 140f, 0.8f), new Vector3(0f, 0f, DemoLayout.RingZ), Quaternion.Identity, Color.FromBytes(220, 60, 60)),
    ];

    private static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = DemoLayout.FieldOfView;
        camera.FarClipPlane = DemoLayout.FarClip;
        camera.FogStart = DemoLayout.FogStart;
        camera.BackgroundColor = DemoLayout.Background;

        var lightObject = new SceneObject("Light");
        lightObject.Transform.Rotation = LookRotation(DemoLayout.LightDirection);
        lightObject.AddComponent<DirectionalLight>().AmbientIntensity = 0.3f;

        var meshes = BareMeshes();
        // Matched to the meshes by index, so the order must follow BareMeshes. A sixth mesh
        // without a sixth name would throw at names[i].
        string[] names = ["Tunnel", "Sphere", "Box", "Star", "Obstacle"];
        for (var i = 0; i < meshes.Count; i++)
        {
            var item = meshes[i];
            var obj = new SceneObject(names[i]);
            obj.Transform.LocalPosition = item.Position;
            obj.Transform.LocalRotation = item.Rotation;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = item.Mesh;
            renderer.SharedMaterial = new Material(item.Color) { Name = names[i] };
            // Zero means a still mesh, which gets no Spin component. The sphere names no axis and
            // turns about Y at 40 degrees per second, while the star names Z and turns at 90.
            if (item.SpinDegreesPerSecond != 0f)
            {
                var spin = obj.AddComponent<Spin>();
                spin.DegreesPerSecond = item.SpinDegreesPerSecond;
                spin.Axis = item.SpinAxis ?? Vector3.UnitY;
            }
        }

        var particlesObject = new SceneObject("Particles");
        particlesObject.Transform.LocalPosition = DemoLayout.ParticlesPosition;
        // Mostly upward, leaning about 17 degrees towards +Z (the arctangent of 0.3).
        particlesObject.Transform.Rotation = LookRotation(new Vector3(0f, 1f, 0.3f));
        var particles = particlesObject.AddComponent<ParticleSystem>();
        // At 60 particles a second living 1.6 seconds, about 96 are alive at once, so the cap
        // leaves room for the burst of 20.
        particles.MaxParticles = 400;
        particles.RateOverTime = 60f;
        particles.BurstCount = 20;
        particles.StartLifetime = 1.6f;
        particles.StartSpeed = 3.5f;
        particles.StartSize = 0.18f;
        particles.StartColor = Color.FromBytes(255, 220, 120);
        particles.GravityModifier = 0.35f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.EndSizeMultiplier = 0.3f;
        particles.FadeOut = true;

        // Comes after the particle system because the toggle's listener captures it.
        BuildCanvas(particles);
    }

    private static void BuildCanvas(ParticleSystem particles)
    {
        // The canvas takes the layout's 540×960 as its size, which Place relies on when it flips
        // y.
        var canvas = UiObjects.CreateCanvas("Canvas", 0, new Vector2(DemoLayout.Width, DemoLayout.Height), 0.5f);
        var root = canvas.SceneObject;

        var panel = root.CreateImage("Title Panel", DemoLayout.PanelColor);
        Place(panel.RectTransform!, DemoLayout.TitlePanel);
        var title = panel.SceneObject.CreateText("Title", DemoLayout.Title, 64);
        title.Color = DemoLayout.TextColor;
        // The title fills its panel, so it needs no rectangle of its own and follows the panel if
        // that moves.
        title.RectTransform!.StretchToParent();

        var button = root.CreateButton("Play Button", DemoLayout.ButtonLabel, DemoLayout.ButtonColor, 32);
        Place(button.SceneObject.GetComponent<RectTransform>()!, DemoLayout.Button);

        // Tints stay white so the button shows its own colour in every state.
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        var image = button.SceneObject.GetComponent<Image>()!;
        // Captured by the listener below, so the count lasts from click to click and starts at
        // zero with each build; the first click shows "CLICKED 1".
        var clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            image.Color = DemoLayout.ButtonClickedColor;
            label.Value = $"{DemoLayout.ButtonClickedLabel} {clicks}";
            Log.Info($"Demo button clicked ({clicks})");
        });

        var toggle = root.CreateToggle("Particles Toggle", "Particles", isOn: true, 24);
        Place(toggle.SceneObject.GetComponent<RectTransform>()!, DemoLayout.Toggle);
        var toggleLabel = toggle.SceneObject.GetComponentInChildren<Text>();
        // Recolours the text only when it sits on an object other than the toggle's own; a toggle
        // without text is left as it is.
        if (toggleLabel is not null && toggleLabel.SceneObject != toggle.SceneObject)
        {
            toggleLabel.Color = DemoLayout.TextColor;
        }

        toggle.onValueChanged.AddListener(on =>
        {
            if (on)
            {
                particles.Play();
            }
            else
            {
                particles.Stop();
            }
        });
    }

    /// <summary>Places a rect given from the top left, as the layout table writes it.</summary>
    private static void Place(RectTransform rect, (int X, int Y, int Width, int Height) area)
    {
        // With anchors and pivot all at the bottom left, the position below is the distance from
        // the parent's bottom-left corner to the rect's own.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(area.Width, area.Height);
        // Flips y from top-down to bottom-up: the button at y 760 with height 80 lands at 960 -
        // 760 - 80 = 120. This holds only for a parent as tall as the canvas.
        rect.AnchoredPosition = new Vector2(area.X, DemoLayout.Height - area.Y - area.Height);
    }

    /// <summary>A rotation whose forward (+Z) axis points along <paramref name="forward"/>.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        // The direction must not be zero, as normalizing it would give NaN.
        forward = Vector3.Normalize(forward);
        // Near the vertical, the cross product with Y shrinks towards zero and gives no dependable
        // right axis, so Z stands in. The fountain's direction has a Y of about 0.96 and still
        // uses Y.
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        // Squares up with the other two axes; it needs no normalizing, being the product of two
        // perpendicular unit vectors.
        up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are where X, Y and Z end up. Writing
        // the axes as columns would give the inverse rotation.
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(basis);
    }
}
