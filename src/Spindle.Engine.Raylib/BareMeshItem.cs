using System.Numerics;

namespace Spindle.Engine.Raylib;

/// <summary>One mesh for the engine-free baseline loop: where it sits, its colour and how it turns.</summary>
public sealed record BareMeshItem(Mesh Mesh, Vector3 Position, Quaternion Rotation, Color Color, float SpinDegreesPerSecond = 0f, Vector3? SpinAxis = null);
