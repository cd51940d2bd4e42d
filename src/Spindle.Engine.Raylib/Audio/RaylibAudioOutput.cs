/*
 * Plays mono clips through raylib, addressed by integer slot. Load converts a clip to 16-bit
 * samples and files it as a sound or, when it loops, as a music stream; Play looks only among the
 * sounds and StartLoop only among the music. One loop plays at a time, held in _playing, and
 * Update has to run regularly meanwhile, because raylib refills a stream's buffers only from that
 * call. Open comes before any loading, and Dispose releases sounds and streams before it closes
 * the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// The audio device through raylib: one-shot clips become sounds, looping clips become music streamed from a
/// WAV image kept in native memory (raylib reads it while the music plays).
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, Sound> _sounds = [];
    private readonly Dictionary<int, LoadedMusic> _music = [];
    private LoadedMusic? _playing;
    /// <summary>
    /// Set by Open and cleared by Dispose, so a second Dispose returns at once.
    /// </summary>
    private bool _open;

    public bool Open()
    {
        // The device may open before the window: its library's lines are filtered from the start.
        RaylibTraceLog.EnsureInstalled();
        Raylib_cs.Raylib.InitAudioDevice();
        _open = Raylib_cs.Raylib.IsAudioDeviceReady();
        return _open;
    }

    public void Load(AudioClip clip, int slot)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Raylib keeps its own copy: the clip's floats need not outlive the load.
        var pcm = ToPcm16(clip.ReadSamples());
        if (clip.Loops)
        {
            _music[slot] = LoadedMusic.From(pcm, clip.SampleRate);
            return;
        }

        fixed (short* data = pcm)
        {
            // With one channel, samples and frames are the same count. The array need only stay
            // pinned for the call below, since LoadSoundFromWave copies the data into its own
            // buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            _sounds[slot] = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(int slot)
    {
        if (_sounds.TryGetValue(slot, out var sound))
        {
            Raylib_cs.Raylib.PlaySound(sound);
        }
    }

    public void StartLoop(int slot)
    {
        // Stopping comes before the lookup, so a slot without music leaves silence, not the
        // previous loop.
        StopLoop();
        if (_music.TryGetValue(slot, out var music))
        {
            Raylib_cs.Raylib.PlayMusicStream(music.Music);
            _playing = music;
        }
    }

    public void StopLoop()
    {
        if (_playing is not null)
        {
            Raylib_cs.Raylib.StopMusicStream(_playing.Music);
            _playing = null;
        }
    }

    public void Update()
    {
        if (_playing is not null)
        {
            Raylib_cs.Raylib.UpdateMusicStream(_playing.Music);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        StopLoop();
        foreach (var sound in _sounds.Values)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        foreach (var music in _music.Values)
        {
            music.Unload();
        }

        _sounds.Clear();
        _music.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    private static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast within a short: 1 gives 32767, -1 gives -32767, and
            // anything louder is flattened to those.
            pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    private sealed class LoadedMusic(Music music, nint data)
    {
        private const int HeaderBytes = 44;

        public Music Music { get; } = music;

        public static LoadedMusic From(short[] pcm, int sampleRate)
        {
            var dataBytes = pcm.Length * sizeof(short);
            var size = HeaderBytes + dataBytes;
            // Native memory neither moves nor gets collected, which the stream relies on: it
            // decodes from this block long after the method returns. Unload frees it.
            var image = (byte*)NativeMemory.Alloc((nuint)size);
            var span = new Span<byte>(image, size);
            WriteHeader(span, dataBytes, sampleRate);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[HeaderBytes..]);
            Music loaded;
            fixed (byte* type = ".wav\0"u8)
            {
                loaded = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, image, size);
            }

            loaded.Looping = true;
            return new LoadedMusic(loaded, (nint)image);
        }

        public void Unload()
        {
            // The stream goes first, as its decoder still points into the block freed next.
            Raylib_cs.Raylib.UnloadMusicStream(Music);
            NativeMemory.Free((void*)data);
        }

        private static void WriteHeader(Span<byte> header, int dataBytes, int sampleRate)
        {
            "RIFF"u8.CopyTo(header);
            // The RIFF size leaves out its own first 8 bytes, so it is the other 36 header bytes
            // plus the samples: 1000 samples make 2000 data bytes, and 2036 is written for a
            // 2044-byte image.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(header[8..]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
            // Bytes per second for one channel of two-byte samples: a rate of 44100 gives 88200.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * sizeof(short));
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[32..], sizeof(short));
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
            "data"u8.CopyTo(header[36..]);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        }
    }
}
