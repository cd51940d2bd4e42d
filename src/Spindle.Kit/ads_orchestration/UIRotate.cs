using System.Numerics;
using Spindle.Engine;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>Turns a UI element steadily on game time: the ad-break spinner, which stands still while time is frozen.</summary>
public sealed class UIRotate : Behaviour
{
    public RectTransform? rect;
    public float speed = -20f;

    protected override void Awake() => rect = SceneObject.GetComponent<RectTransform>();

    protected override void Update() => rect?.Transform.Rotate(Vector3.UnitZ, speed * Time.DeltaTime, Space.Self);
}
