/*
 * Builds the load that FrameBenchmark times: rotating objects, looping coroutines and bodies that
 * shuttle through gates. Build only creates objects and sets fields; the work happens later, when
 * the engine calls the behaviours' Start, Update, FixedUpdate and OnTriggerEnter. Shuttle.Entered
 * and RoutineRunner.Resumes count what really ran, and the benchmark's setup reads them to reject
 * a scene that stands idle.
 */
using System.Collections;
using System.Numerics;
using Spindle.Engine;

namespace Spindle.Benchmarks;

/// <summary>A scene that keeps every per-frame system busy: updates, routines of each wait kind, triggers.</summary>
internal static class BusyScene
{
    public const int Behaviours = 500;
    public const int RoutineCount = 100;
    public const int TriggerPairs = 50;

    public static void Build(Scene scene)
    {
        var spinners = new SceneObject("spinners");
        for (var i = 0; i < Behaviours; i++)
        {
            var obj = spinners.CreateChild("spinner");
            // Lays the spinners on a grid 20 wide: i = 45 lands at x = 5, y = 2, so 500 of them
            // fill 25 rows.
            obj.Transform.LocalPosition = new Vector3(i % 20, i / 20, 0);
            obj.AddComponent<Spinner>().Speed = 10 + (i % 7);
        }

        var hosts = new SceneObject("routines");
        var runner = hosts.AddComponent<RoutineRunner>();
        // Count is read in Start, so it has to be set before the runner starts.
        runner.Count = RoutineCount;

        for (var i = 0; i < TriggerPairs; i++)
        {
            var gate = new SceneObject("gate");
            gate.Transform.Position = new Vector3(i * 4, 0, 0);
            gate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.5f);

            var mover = new SceneObject("mover");
            mover.Transform.Position = new Vector3(i * 4, 0, -2);
            mover.AddComponent<KinematicBody>();
            mover.AddComponent<SphereCollider>().Radius = 0.25f;
            var shuttle = mover.AddComponent<Shuttle>();
            shuttle.Phase = i * 0.1f;
        }
    }

    internal sealed class Spinner : Behaviour
    {
        public float Speed;

        protected override void Update() => Transform.Rotate(new Vector3(0, 0, Speed * Time.DeltaTime));
    }

    /// <summary>Moves through its gate and back, so trigger enters and exits keep happening.</summary>
    internal sealed class Shuttle : Behaviour
    {
        public float Phase;
        public int Entered;

        protected override void FixedUpdate()
        {
            var p = Transform.Position;
            // The sine carries z between -2 and 2 and through the gate at z = 0 twice per period,
            // about every 2.1 s of fixed time. Phase staggers the pairs so their crossings do not
            // all fall on one step.
            Transform.Position = new Vector3(p.X, p.Y, 2f * MathF.Sin((Time.FixedTime * 3f) + Phase));
        }

        protected override void OnTriggerEnter(Collider other) => Entered++;
    }

    internal sealed class RoutineRunner : Behaviour
    {
        /// <summary>
        /// The wait objects are shared by the coroutines and reused on each pass, so the loops add
        /// no wait allocations to the measured frame.
        /// </summary>
        private static readonly WaitForSeconds s_gameWait = new(0.1f);
        private static readonly WaitForSecondsRealtime s_realWait = new(0.05f);

        private WaitUntil? _evenFrames;

        public int Count;
        public long Resumes;

        protected override void Start()
        {
            // Must exist before the loops start: kind 3 would otherwise yield null and behave like
            // kind 0.
            _evenFrames = new WaitUntil(IsEvenFrame);
            for (var i = 0; i < Count; i++)
            {
                // Deals the six wait kinds out in turn: 100 routines give 17 each of kinds 0 to 3
                // and 16 each of kinds 4 and 5.
                StartCoroutine(Loop(i % 6));
            }
        }

        private static bool IsEvenFrame() => (Time.FrameCount & 1) == 0;

        private IEnumerator Loop(int kind)
        {
            while (true)
            {
                yield return kind switch
                {
                    0 => null,
                    1 => s_gameWait,
                    2 => s_realWait,
                    3 => _evenFrames,
                    4 => WaitForFixedUpdate.Instance,
                    _ => WaitForEndOfFrame.Instance,
                };
                Resumes++;
            }
        }
    }
}
