using Spindle.Engine;

namespace Spindle.Desktop.Composition;

/// <summary>
/// An audio device opened on a thread of its own from the start of a window run, ahead of the engine that asks
/// for it: opening it, or finding there is none, loads the sound libraries and takes the engine's start tens of
/// milliseconds. The engine's <see cref="Open"/> takes the answer; everything else goes straight to the device.
/// </summary>
public sealed class AudioOpenedAhead : IAudioOutput
{
    private readonly IAudioOutput _device;
    private readonly Task<bool> _opening;
    private bool _disposed;

    private AudioOpenedAhead(IAudioOutput device)
    {
        _device = device;
        var opening = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _opening = opening.Task;
        var thread = new Thread(() =>
        {
            try
            {
                opening.SetResult(device.Open());
            }
            catch (Exception ex)
            {
                // The engine's own call to Open gets the same exception, as it would have without the thread.
                opening.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = "Audio device",
        };
        thread.Start();
    }

    /// <summary>Starts opening <paramref name="device"/> now.</summary>
    public static AudioOpenedAhead Start(IAudioOutput device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return new AudioOpenedAhead(device);
    }

    public bool Open() => _opening.ConfigureAwait(false).GetAwaiter().GetResult();

    public void Load(AudioClip clip, int slot) => _device.Load(clip, slot);

    public void Play(int slot) => _device.Play(slot);

    public void StartLoop(int slot) => _device.StartLoop(slot);

    public void StopLoop() => _device.StopLoop();

    public void Update() => _device.Update();

    /// <summary>Closes the device once it has finished opening, whether or not an engine took it.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            _ = _opening.ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Never opened: there is still the output's own state to drop.
        }

        _device.Dispose();
    }
}
