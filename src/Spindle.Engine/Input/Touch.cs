using System.Numerics;

namespace Spindle.Engine;

/// <summary>One finger this frame, in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
