namespace Spindle.Engine;

/// <summary>Marks an object moved by code whose colliders (on it and below it) detect trigger volumes.</summary>
public sealed class KinematicBody : Behaviour
{
}
