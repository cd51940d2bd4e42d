/*
 * Starts one coroutine from a chosen per-frame hook and checks that it resumes in the following
 * frame. StartsInHook compares each hook's name with StartIn, starts its routine on the first
 * match and journals both the start and the resume. The theory then steps two frames and reads the
 * journal after each.
 */
using System.Collections;
using Spindle.Testing;

namespace Spindle.Engine.Tests.Routines;

/// <summary>A routine started inside a frame's hooks waits for the next frame like any other.</summary>
public sealed class RoutineStartedInFrameTests : HostedTest
{
    public sealed class StartsInHook : Behaviour
    {
        public string StartIn = "";
        public object? Yielded;
        public List<string> Journal = [];
        private bool _started;

        protected override void FixedUpdate() => Begin("FixedUpdate");

        protected override void Update() => Begin("Update");

        protected override void LateUpdate() => Begin("LateUpdate");

        /// <summary>
        /// The hooks run every frame, so the flag keeps the routine from being started again in the
        /// second one.
        /// </summary>
        private void Begin(string hook)
        {
            if (_started || hook != StartIn)
            {
                return;
            }

            _started = true;
            Journal.Add("started");
            StartCoroutine(Steps());
        }

        private IEnumerator Steps()
        {
            // Everything before this yield runs inside StartCoroutine, so Yielded must be set
            // before the hook fires.
            yield return Yielded;
            Journal.Add("resumed");
        }
    }

    public static TheoryData<string, object?> Starts => new()
    {
        { "Update", null },
        { "FixedUpdate", null },
        { "LateUpdate", null },
        // Anything the scheduler does not know waits a frame too.
        { "Update", 42 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Resumes_on_the_next_frame_never_in_the_one_it_was_started_in(string hook, object? yielded)
    {
        var obj = new SceneObject("host");
        // Keep the object inactive until StartIn and Yielded are set, so no hook can run with the
        // defaults.
        obj.SetActive(false);
        var host = obj.AddComponent<StartsInHook>();
        host.StartIn = hook;
        host.Yielded = yielded;
        obj.SetActive(true);

        // 0.02 s frames: exactly one fixed step in each.
        Host.StepSeconds(0.02);
        // A start in FixedUpdate is the strictest case, because that frame's Update and usual
        // resume point are still to come.
        Assert.Equal(["started"], host.Journal);

        Host.StepSeconds(0.02);
        Assert.Equal(["started", "resumed"], host.Journal);
    }
}
