/*
 * Steps a UI object that has a rotation component for ten frames, at time scale 1 or 0, and checks
 * whether its rotation changed.
 */
using System.Numerics;
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Testing;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>The spinner's clock: game time by default, real time when set, which keeps turning while the game is frozen.</summary>
public sealed class UIRotateTests : HostedTest
{
    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, true)]
    public void The_spinner_turns_on_its_clock(bool isRealTime, float timeScale, bool turns)
    {
        var spinner = new SceneObject("Spinner");
        spinner.AddComponent<RectTransform>();
        var rotate = spinner.AddComponent<UIRotate>();
        rotate.speed = -180f;
        rotate.isRealTime = isRealTime;
        Host.Step();
        Time.TimeScale = timeScale;
        var before = spinner.Transform.LocalRotation;

        Host.Step(10);

        // The absolute dot product is the cosine of half the angle between the two rotations, so
        // below 0.999 means a turn of more than about 5 degrees.
        var turned = MathF.Abs(Quaternion.Dot(before, spinner.Transform.LocalRotation)) < 0.999f;
        Assert.Equal(turns, turned);
    }
}
