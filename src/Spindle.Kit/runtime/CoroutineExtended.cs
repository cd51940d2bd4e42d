using System.Collections;
using Spindle.Engine;

namespace Spindle.Kit.Runtime;

public static partial class Coroutines
{
    /// <summary>One routine with a running flag, started and stopped through the persistent host.</summary>
    public sealed class CoroutineExtended
    {
        private readonly IEnumerator _enumerator;
        private bool _isRunning;
        private Routine? _wrapper;

        public CoroutineExtended(IEnumerator routine, bool isRun)
        {
            ArgumentNullException.ThrowIfNull(routine);
            _enumerator = routine;
            if (isRun)
            {
                Start();
            }
        }

        public bool isRunning => _isRunning;

        public void Start()
        {
            if (_isRunning)
            {
                Log.Info("Coroutine is running now! Can't start!");
                return;
            }

            _wrapper = StartCoroutine(Run());
        }

        public void Stop()
        {
            if (!_isRunning)
            {
                Log.Info("Coroutine is not running! Can't stop!");
                return;
            }

            // Stopping the wrapper stops the routine it runs; a wrapper left waiting could clear the
            // flag of a later start.
            if (_wrapper is not null)
            {
                StopCoroutine(_wrapper);
            }

            _isRunning = false;
            Log.Info("Coroutine stopped!");
        }

        private IEnumerator Run()
        {
            if (_isRunning)
            {
                yield break;
            }

            _isRunning = true;
            yield return _enumerator;
            _isRunning = false;
        }
    }
}
