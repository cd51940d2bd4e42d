/*
 * Places a kinematic sphere inside a box, sets the trigger flag on each in four combinations, and
 * counts the enter events both objects receive. One trigger in the pair is enough for both sides
 * to be told, whichever of them holds the flag.
 */
using System.Numerics;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Physics;

/// <summary>A pair reports contact when at least one of its colliders is a trigger.</summary>
public sealed class TriggerPairTests : HostedTest
{
    public sealed class Contacts : Behaviour
    {
        public int Entered;

        protected override void OnTriggerEnter(Collider other) => Entered++;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void Enter_is_reported_unless_neither_collider_is_a_trigger(bool runnerIsTrigger, bool wallIsTrigger, bool entered)
    {
        var runner = new SceneObject("runner");
        runner.AddComponent<KinematicBody>();
        var sphere = runner.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = runnerIsTrigger;
        var runnerContacts = runner.AddComponent<Contacts>();

        var wall = new SceneObject("wall");
        // The box spans z from -0.3 to 0.7 and the sphere from -0.5 to 0.5, so they overlap from
        // the start and only the flags decide the result.
        wall.Transform.Position = new Vector3(0, 0, 0.2f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.IsTrigger = wallIsTrigger;
        var wallContacts = wall.AddComponent<Contacts>();

        Host.RunFor(0.1);

        // Exactly one event is expected, although the run covers several fixed steps with the
        // overlap unchanged.
        Assert.Equal(entered ? 1 : 0, runnerContacts.Entered);
        Assert.Equal(entered ? 1 : 0, wallContacts.Entered);
    }
}
