using Spindle.Desktop.Composition;
using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The sound device opened on a thread of its own while the settings are read: the engine's own call to open
/// it gets the device's answer (or its failure) as if it had opened it itself, and closing it always closes the
/// device once, whether an engine took it or the start failed first.
/// </summary>
public sealed class AudioOpenedAheadTests
{
    private sealed class Device(Func<bool> open) : IAudioOutput
    {
        public int Opens;
        public int Disposes;
        public int? OpenedOnThread;
        public readonly List<string> Calls = [];

        public bool Open()
        {
            Interlocked.Increment(ref Opens);
            OpenedOnThread = Environment.CurrentManagedThreadId;
            return open();
        }

        public void Load(AudioClip clip, int slot) => Calls.Add($"load {slot}");

        public void Play(int slot) => Calls.Add($"play {slot}");

        public void StartLoop(int slot) => Calls.Add($"loop {slot}");

        public void StopLoop() => Calls.Add("stop");

        public void Update() => Calls.Add("update");

        public void Dispose() => Disposes++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_engine_gets_the_answer_of_the_device_opened_ahead_on_another_thread(bool present)
    {
        var device = new Device(() => present);
        using var ahead = AudioOpenedAhead.Start(device);

        Assert.Equal(present, ahead.Open());
        Assert.Equal(present, ahead.Open());
        Assert.Equal(1, device.Opens);
        Assert.NotEqual(Environment.CurrentManagedThreadId, device.OpenedOnThread);
    }

    [Fact]
    public void A_device_that_fails_to_open_fails_the_engines_open_with_its_own_error()
    {
        var device = new Device(() => throw new DllNotFoundException("no libraylib"));
        var ahead = AudioOpenedAhead.Start(device);

        Assert.Equal("no libraylib", Assert.Throws<DllNotFoundException>(() => ahead.Open()).Message);
        ahead.Dispose();
        Assert.Equal(1, device.Disposes);
    }

    [Fact]
    public void Playing_goes_straight_to_the_device_and_closing_closes_it_once()
    {
        var device = new Device(() => true);
        var ahead = AudioOpenedAhead.Start(device);
        Assert.True(ahead.Open());

        ahead.Play(3);
        ahead.StartLoop(1);
        ahead.Update();
        ahead.StopLoop();
        ahead.Dispose();
        ahead.Dispose();

        Assert.Equal(["play 3", "loop 1", "update", "stop"], device.Calls);
        Assert.Equal(1, device.Disposes);
    }

    [Fact]
    public void A_start_that_fails_before_the_engine_still_closes_the_device_it_opened()
    {
        var device = new Device(() => true);

        AudioOpenedAhead.Start(device).Dispose();

        Assert.Equal(1, device.Opens);
        Assert.Equal(1, device.Disposes);
    }
}
