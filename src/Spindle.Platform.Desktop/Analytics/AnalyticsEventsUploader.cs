using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// Posts the analytics events to the kit server's events address in batches: a JSON array of
/// {"name", "params", "time"}, at most <see cref="MaxEventsPerBatch"/> events and
/// <see cref="MaxBatchBytes"/> bytes, with the app in the "game_id" query pair and, for events logged while the
/// kit allowed it, the install id in "install_id" (a batch never mixes events with and without). Runs off the main thread;
/// a batch that fails on the way is tried again later, one the server refuses is dropped with a line.
/// Queuing an event makes no garbage once warmed up (events are logged on frames): it is written into a
/// pooled buffer, and one sending loop, started with the first event, is woken rather than a task started.
/// </summary>
public sealed class AnalyticsEventsUploader : IDisposable
{
    public const int MaxEventsPerBatch = 100;
    public const int MaxBatchBytes = 64 * 1024;
    public const int MaxPending = 5000;
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    private readonly string _address;
    private readonly TimeProvider _time;
    private readonly EngineLog _log;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _lock = new();
    private readonly Queue<PendingEvent> _pending = new();
    private readonly DesktopInstallId? _installId;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ArrayBufferWriter<byte> _serialized = new(512);

    // Its own pool: buffers rented on the main thread come back on the sending loop's threads, whose
    // per-thread caches in the shared pool the main thread never sees.
    private readonly ArrayPool<byte> _buffers = ArrayPool<byte>.Create(MaxBatchBytes, 256);
    private Utf8JsonWriter? _json;
    private Task? _loop;
    private TaskCompletionSource _idle = NewIdle(true);

    // Made by the sending loop as it goes idle, for the next burst, so the frame that queues it makes none.
    private TaskCompletionSource? _nextIdle = NewIdle(false);
    private bool _isSending;
    private bool _isOverflowLogged;
    private int _batchesPosted;

    public AnalyticsEventsUploader(string eventsAddress, string gameId, TimeProvider time, EngineLog log, DesktopInstallId? installId = null)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        if (!SecureAddress.IsAllowed(eventsAddress, out var reason))
        {
            throw new ArgumentException("The events address " + reason + ".", nameof(eventsAddress));
        }

        _address = eventsAddress + (eventsAddress.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "game_id=" + Uri.EscapeDataString(gameId);
        _time = time;
        _log = log;
        _installId = installId;
    }

    /// <summary>Events not yet accepted by the server.</summary>
    public int PendingCount
    {
        get
        {
            lock (_lock)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Batches the server accepted in this run.</summary>
    public int BatchesPosted => Volatile.Read(ref _batchesPosted);

    /// <summary>Completes once nothing is pending or being sent (tests and shut-down wait on it).</summary>
    public Task WhenIdle()
    {
        lock (_lock)
        {
            return _idle.Task;
        }
    }

    /// <summary>Queues one event for the next batch. Any thread.</summary>
    public void Add(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime time)
    {
        lock (_lock)
        {
            var item = Serialize(name, parameters, time);
            if (item.Length + 2 > MaxBatchBytes)
            {
                _buffers.Return(item.Json);
                _log.Warning("Analytics events: \"" + name + "\" is larger than a batch may be and is not posted");
                return;
            }

            if (_pending.Count >= MaxPending)
            {
                _buffers.Return(_pending.Dequeue().Json);
                if (!_isOverflowLogged)
                {
                    _isOverflowLogged = true;
                    _log.Warning("Analytics events: " + MaxPending.ToString(CultureInfo.InvariantCulture) + " events wait for the server; the oldest are dropped");
                }
            }

            // The id of the moment the event was logged: a later yes must not reach back to it.
            _pending.Enqueue(item with { InstallId = _installId?.Current });
            if (_isSending)
            {
                return;
            }

            _isSending = true;
            if (_idle.Task.IsCompleted)
            {
                _idle = _nextIdle ?? NewIdle(false);
                _nextIdle = null;
            }

            _loop ??= Task.Run(RunAsync);
        }

        _wake.Release();
    }

    public void Dispose()
    {
        _stop.Cancel();
        // The loop waits without a token (a cancellable wait costs the waking frame an allocation): wake it to end.
        _wake.Release();
        _client.Dispose();
    }

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync().ConfigureAwait(false);
                if (_stop.IsCancellationRequested)
                {
                    return;
                }

                await SendAllAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception ex)
            {
                // One burst's fault must not end the loop: later events would never be sent.
                _log.Warning("Analytics events: sending failed (" + ex.GetType().Name + ": " + ex.Message + ")");
            }
        }
    }

    private static TaskCompletionSource NewIdle(bool done)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done)
        {
            source.SetResult();
        }

        return source;
    }

    // Under the lock: the writer and its buffer are reused for every event.
    private PendingEvent Serialize(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTime time)
    {
        _serialized.ResetWrittenCount();
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_serialized);
        }
        else
        {
            _json.Reset(_serialized);
        }

        _json.WriteStartObject();
        _json.WriteString("name", name);
        AnalyticsParametersJson.Write(_json, "params", parameters);
        Span<char> stamp = stackalloc char[40];
        time.TryFormat(stamp, out var stampLength, "O", CultureInfo.InvariantCulture);
        _json.WriteString("time", stamp[..stampLength]);
        _json.WriteEndObject();
        _json.Flush();

        var written = _serialized.WrittenSpan;
        var json = _buffers.Rent(written.Length);
        written.CopyTo(json);
        return new PendingEvent(json, written.Length, null);
    }

    private async Task SendAllAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var (batch, count, installId) = TakeBatch();
                if (count == 0)
                {
                    return;
                }

                var outcome = await PostAsync(batch, installId).ConfigureAwait(false);
                if (outcome == Outcome.Retry)
                {
                    await Task.Delay(RetryDelay, _time, _stop.Token).ConfigureAwait(false);
                    continue;
                }

                lock (_lock)
                {
                    for (var i = 0; i < count && _pending.Count > 0; i++)
                    {
                        _buffers.Return(_pending.Dequeue().Json);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            TaskCompletionSource? idle = null;
            var again = false;
            lock (_lock)
            {
                if (_pending.Count > 0 && !_stop.IsCancellationRequested)
                {
                    again = true;
                }
                else
                {
                    _isSending = false;
                    _isOverflowLogged = false;
                    idle = _idle;
                    // Before the idle is told: whoever it wakes may queue the next burst at once.
                    _nextIdle ??= NewIdle(false);
                }
            }

            if (again)
            {
                _wake.Release();
            }

            idle?.TrySetResult();
        }
    }

    private (byte[] Batch, int Count, string? InstallId) TakeBatch()
    {
        lock (_lock)
        {
            var size = 2;
            var count = 0;
            var installId = _pending.TryPeek(out var first) ? first.InstallId : null;
            foreach (var item in _pending)
            {
                var grown = size + item.Length + (count > 0 ? 1 : 0);
                if (count == MaxEventsPerBatch || grown > MaxBatchBytes || !string.Equals(item.InstallId, installId, StringComparison.Ordinal))
                {
                    break;
                }

                size = grown;
                count++;
            }

            var batch = new byte[size];
            batch[0] = (byte)'[';
            var at = 1;
            var i = 0;
            foreach (var item in _pending)
            {
                if (i == count)
                {
                    break;
                }

                if (i++ > 0)
                {
                    batch[at++] = (byte)',';
                }

                item.Json.AsSpan(0, item.Length).CopyTo(batch.AsSpan(at));
                at += item.Length;
            }

            batch[at] = (byte)']';
            return (batch, count, installId);
        }
    }

    private async Task<Outcome> PostAsync(byte[] batch, string? installId)
    {
        using var content = new ByteArrayContent(batch);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var response = await _client.PostAsync(DesktopInstallId.AddTo(_address, installId), content, _stop.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref _batchesPosted);
                return Outcome.Sent;
            }

            // A refused batch is refused whole and would be refused again; rate limits and server faults pass.
            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                var body = await response.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false);
                _log.Warning("Analytics events: the server refused a batch (" + status.ToString(CultureInfo.InvariantCulture) + " " + Shorten(body) + "); it is dropped");
                return Outcome.Refused;
            }

            _log.Warning("Analytics events: the server answered " + status.ToString(CultureInfo.InvariantCulture) + "; trying again in 5 seconds");
            return Outcome.Retry;
        }
        catch (HttpRequestException ex)
        {
            _log.Warning("Analytics events: " + ex.Message + "; trying again in 5 seconds");
            return Outcome.Retry;
        }
        catch (TaskCanceledException) when (!_stop.IsCancellationRequested)
        {
            _log.Warning("Analytics events: the post timed out; trying again in 5 seconds");
            return Outcome.Retry;
        }
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200];

    // Json is rented from the shared pool; only its first Length bytes are the event.
    private readonly record struct PendingEvent(byte[] Json, int Length, string? InstallId);

    private enum Outcome
    {
        Sent,
        Refused,
        Retry,
    }
}
