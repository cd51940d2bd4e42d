/*
 * Checks when trigger enter and exit events fire as colliders move, rotate, or are switched off
 * and on. Runner builds a sphere with a body and Wall builds a box without one; each carries a
 * Contacts behaviour that records the names of the colliders it met. A test places the objects,
 * lets the host run long enough for fixed steps to happen, then reads those lists. Nothing clears
 * the lists, so every assertion covers the whole test so far.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Physics;

public sealed class TriggerTests : HostedTest
{
    public sealed class Contacts : Behaviour
    {
        public List<string> Entered = [];
        public List<string> Exited = [];

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);

        protected override void OnTriggerExit(Collider other) => Exited.Add(other.Name);
    }

    /// <summary>
    /// The body is what lets this object take part in contacts; two objects built by Wall alone do
    /// not notice each other.
    /// </summary>
    private static (Contacts Contacts, SceneObject Obj) Runner(Vector3 at)
    {
        var obj = new SceneObject("runner");
        obj.Transform.Position = at;
        obj.AddComponent<KinematicBody>();
        obj.AddComponent<SphereCollider>().Radius = 0.5f;
        return (obj.AddComponent<Contacts>(), obj);
    }

    private static (BoxCollider Box, Contacts Contacts) Wall(string name, Vector3 at, Vector3 size, string tag = "Death")
    {
        var obj = new SceneObject(name) { Tag = tag };
        obj.Transform.Position = at;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return (box, obj.AddComponent<Contacts>());
    }

    [Fact]
    public void Enter_fires_once_per_overlap_on_both_sides_and_exit_when_it_ends()
    {
        var (runner, runnerObj) = Runner(new Vector3(0, 0, -5));
        var (_, wall) = Wall("wall", Vector3.Zero, new Vector3(4, 4, 1));
        Host.RunFor(0.1);
        Assert.Empty(runner.Entered);

        // The sphere now reaches from z -0.3 to 0.7, well inside the wall's -0.5 to 0.5.
        runnerObj.Transform.Position = new Vector3(0, 0, 0.2f);
        Host.RunFor(0.2);
        // The run spans about ten fixed steps of 0.02 s, so a single entry shows that a lasting
        // overlap is not reported again on each step.
        Assert.Equal(["wall"], runner.Entered);
        Assert.Equal(["runner"], wall.Entered);

        runnerObj.Transform.Position = new Vector3(0, 0, 5);
        Host.RunFor(0.1);
        Assert.Equal(["wall"], runner.Exited);
        Assert.Single(runner.Entered);
    }

    [Fact]
    public void A_collider_enabled_again_inside_a_volume_enters_again()
    {
        var (runner, _) = Runner(Vector3.Zero);
        var (box, _) = Wall("star", Vector3.Zero, Vector3.One, tag: "Untagged");
        Host.RunFor(0.1);
        // Neither object moves in this test, so a second enter can come only from the collider
        // leaving and rejoining detection. The run in between lets a step pass without it.
        box.Enabled = false;
        Host.RunFor(0.1);
        box.Enabled = true;
        Host.RunFor(0.1);
        Assert.Equal(["star", "star"], runner.Entered);

        // Deactivating the whole object must act like disabling the collider, which brings the
        // total to three.
        box.SceneObject.SetActive(false);
        Host.RunFor(0.1);
        box.SceneObject.SetActive(true);
        Host.RunFor(0.1);
        Assert.Equal(3, runner.Entered.Count);
    }

    [Theory]
    [InlineData(0f, 1.05f, false)]  // an unrotated thin wall 1 deep: the sphere at z=1.05 is clear
    [InlineData(45f, 1.05f, true)]  // turned 45° about Y its corner reaches the sphere
    public void Rotated_boxes_are_tested_as_oriented_volumes(float yawDegrees, float z, bool expected)
    {
        var (runner, _) = Runner(new Vector3(0, 0, z));
        var (box, _) = Wall("block", Vector3.Zero, new Vector3(1, 1, 1));
        // Turned by 45°, the unit box reaches z = 0.707 along its diagonal instead of 0.5. The
        // sphere's near side is at 1.05 - 0.5 = 0.55, so it is clear of the flat face but not of
        // the corner.
        box.Transform.Rotate(new Vector3(0, yawDegrees, 0));
        Host.RunFor(0.1);
        Assert.Equal(expected, runner.Entered.Count == 1);
    }

    [Fact]
    public void Volumes_without_a_body_never_touch_each_other()
    {
        var (_, a) = Wall("a", Vector3.Zero, Vector3.One);
        var (_, b) = Wall("b", Vector3.Zero, Vector3.One);
        Host.RunFor(0.1);
        Assert.Empty(a.Entered);
        Assert.Empty(b.Entered);
    }

    [Fact]
    public void Nothing_is_detected_while_the_time_scale_is_zero()
    {
        var (runner, _) = Runner(new Vector3(0, 0, 10));
        Wall("wall", Vector3.Zero, Vector3.One);
        Time.TimeScale = 0;
        // The runner is moved into the wall while game time stands still, so the overlap exists
        // but goes unreported until the scale is restored.
        runner.Transform.Position = Vector3.Zero;
        Host.RunFor(1);
        Assert.Empty(runner.Entered);
        Time.TimeScale = 1;
        Host.RunFor(0.05);
        Assert.Single(runner.Entered);
    }
}
