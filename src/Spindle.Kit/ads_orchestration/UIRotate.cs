using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// Turns a UI element steadily, on game time by default; the ad-break spinner turns on real time, since the
/// screen freezes game time and a still spinner reads as a hang.
/// </summary>
public sealed class UIRotate : Behaviour
{
    public RectTransform? rect;
    public float speed = -20f;
    public bool isRealTime;

    protected override void Awake() => rect = SceneObject.GetComponent<RectTransform>();

    protected override void Update() => rect?.Transform.Rotate(Vector3.UnitZ, speed * (isRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime), Space.Self);
}
