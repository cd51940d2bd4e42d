using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// The emulated Android UI thread: a dedicated thread running posted runnables one at a time, in post
/// order. A runnable that throws is logged (a device would crash the app) and the thread goes on.
/// Tests hold it with <see cref="Pause"/> and wait for it with <see cref="WaitUntilIdle"/>.
/// </summary>
public sealed class AndroidUiThread : IDisposable
{
    // A stuck runnable must fail the waiting test, not hang it.
    private static readonly TimeSpan s_idleWaitLimit = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly Queue<AndroidJavaRunnable> _queue = new();
    private readonly EngineLog _log;
    private readonly Thread _thread;
    private bool _isRunning;
    private bool _isPaused;
    private bool _isDisposed;

    public AndroidUiThread(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Android UI thread" };
        _thread.Start();
    }

    public bool IsCurrentThread => Thread.CurrentThread == _thread;

    public void Post(AndroidJavaRunnable runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_isDisposed, this);
            _queue.Enqueue(runnable);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Holds posted runnables back until <see cref="Resume"/>; the one running finishes.</summary>
    public void Pause()
    {
        lock (_gate)
        {
            _isPaused = true;
        }
    }

    public void Resume()
    {
        lock (_gate)
        {
            _isPaused = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until every posted runnable (and any they post) has run.</summary>
    public void WaitUntilIdle()
    {
        lock (_gate)
        {
            while (_queue.Count > 0 || _isRunning)
            {
                if (_isPaused && !_isRunning)
                {
                    throw new InvalidOperationException("The Android UI thread is paused with runnables waiting; resume it first.");
                }

                if (!Monitor.Wait(_gate, s_idleWaitLimit))
                {
                    throw new TimeoutException("The Android UI thread did not become idle.");
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_isDisposed)
            {
                return;
            }

            _isDisposed = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }

        if (!IsCurrentThread)
        {
            _thread.Join(s_idleWaitLimit);
        }
    }

    private void Run()
    {
        while (true)
        {
            AndroidJavaRunnable runnable;
            lock (_gate)
            {
                while (!_isDisposed && (_isPaused || _queue.Count == 0))
                {
                    Monitor.Wait(_gate);
                }

                if (_isDisposed)
                {
                    return;
                }

                runnable = _queue.Dequeue();
                _isRunning = true;
            }

            try
            {
                runnable();
            }
            catch (Exception ex)
            {
                _log.Error("Uncaught exception on the Android UI thread: " + ex);
            }
            finally
            {
                lock (_gate)
                {
                    _isRunning = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
