using System.Numerics;
using Spindle.Engine;

namespace Spindle.Desktop.Demo;

/// <summary>
/// Where the demo scene puts things, shared by the scene, the engine-free benchmark baseline and the window
/// tests that check pixels. The window is 540×960 and the canvas works in those pixels (top-left origin for
/// the rectangles below, as screenshots count).
/// </summary>
public static class DemoLayout
{
    public const int Width = 540;
    public const int Height = 960;
    public const float FieldOfView = 60f;
    public const float FarClip = 40f;
    public const float FogStart = 6f;
    public const float TunnelRadius = 4f;
    public const float SphereRadius = 0.9f;

    public static readonly Color Background = Color.FromBytes(24, 16, 48);
    public static readonly Color TunnelColor = Color.FromBytes(70, 170, 190);
    public static readonly Color SphereColor = Color.FromBytes(235, 80, 120);
    public static readonly Color ButtonColor = Color.FromBytes(255, 140, 26);
    public static readonly Color ButtonClickedColor = Color.FromBytes(40, 200, 90);
    public static readonly Color PanelColor = Color.FromBytes(20, 20, 28);
    public static readonly Color TextColor = Color.White;

    public static readonly Vector3 SpherePosition = new(-1.3f, 1.4f, 7f);
    public static readonly Vector3 BoxPosition = new(1.5f, 1.5f, 8f);
    public static readonly Vector3 StarPosition = new(0f, -1.3f, 6f);
    public static readonly Vector3 ParticlesPosition = new(0f, -2.2f, 7f);
    public const float RingZ = 16f;

    /// <summary>The light shines forward, down and to the right.</summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -0.7f, 0.55f));

    /// <summary>Title panel and its text, x/y/width/height from the top left.</summary>
    public static readonly (int X, int Y, int Width, int Height) TitlePanel = (70, 40, 400, 110);

    public static readonly (int X, int Y, int Width, int Height) Button = (150, 760, 240, 80);

    public static readonly (int X, int Y, int Width, int Height) Toggle = (150, 870, 40, 40);

    public const string Title = "SPINDLE";
    public const string ButtonLabel = "PLAY";
    public const string ButtonClickedLabel = "CLICKED";
}
