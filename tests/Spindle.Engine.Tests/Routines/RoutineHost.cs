namespace Spindle.Engine.Tests.Routines;

/// <summary>A behaviour that only hosts routines and marks its per-frame points in a journal.</summary>
public sealed class RoutineHost : Behaviour
{
    public List<string> Journal { get; } = [];

    protected override void Update() => Journal.Add("Update");

    protected override void LateUpdate() => Journal.Add("LateUpdate");

    protected override void FixedUpdate() => Journal.Add("FixedUpdate");
}
