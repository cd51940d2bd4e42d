using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Camera;
using Spindle.Game.Gameplay.Pools;
using Spindle.Game.Tests.Support;
using Spindle.Testing;

namespace Spindle.Game.Tests;

/// <summary>A long placed piece stays while the camera is inside it and frees itself once the camera is past its end.</summary>
public sealed class PassedByTests : HostedTest
{
    [Theory]
    [InlineData(10.5f, true)]  // just past the start
    [InlineData(13f, true)]    // well inside
    [InlineData(14f, true)]    // at the end, not past it
    [InlineData(14.1f, false)] // past the end
    public void A_long_piece_is_freed_only_after_the_camera_passed_its_end(float cameraZ, bool staysActive)
    {
        new TunnelFixture { WithGenerator = false, CameraZ = 0f, FarClip = 0f }.Register();
        Scenes.LoadScene(TunnelFixture.NAME);
        Host.Step();
        var template = SceneObject.CreateTemplate("Long");
        var end = template.CreateChild("End");
        end.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var piece = template.AddComponent<SpawnableObject>();
        piece._end = end.Transform;
        piece._checkDelay = 0.25f;
        var placed = PoolManager.Get(template);
        placed.Transform.Position = new Vector3(0f, 0f, 10f);
        placed.SetActive(true);
        Assert.Equal(14f, placed.GetComponent<SpawnableObject>()!.positionEnd);

        CameraController.instance!.Transform.Position = new Vector3(0f, 0f, cameraZ);
        Host.RunFor(1.0);

        Assert.Equal(staysActive, placed.ActiveSelf);
    }
}
