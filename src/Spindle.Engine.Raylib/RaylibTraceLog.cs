using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Spindle.Engine.Raylib;

/// <summary>
/// raylib's own log lines, filtered before they reach the console. On a machine without sound the audio
/// library and ALSA below it print a screen of errors before the game's one line about playing silent;
/// those are dropped (the game's line says all a player needs). Other warnings and errors still print.
/// </summary>
public static unsafe partial class RaylibTraceLog
{
    private const int LineBytes = 1024;
    private static readonly Lock s_installing = new();
    private static int s_installed;
    private static volatile bool s_verbose;

    /// <summary>Audio lines dropped so far in this process, for tests and diagnostics.</summary>
    public static int DroppedAudioLines => s_droppedAudioLines;

    private static int s_droppedAudioLines;

    /// <summary>Routes raylib's log through the filter and silences ALSA's error printer; call before the window or the audio device opens.</summary>
    public static void Install(bool verbose)
    {
        lock (s_installing)
        {
            s_verbose = verbose;
            Raylib_cs.Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
            if (Interlocked.Exchange(ref s_installed, 1) == 1)
            {
                return;
            }

            Raylib_cs.Raylib.SetTraceLogCallback(&OnLine);
            SilenceAlsa();
        }
    }

    /// <summary>Installs the filter at the quiet level unless the window already did, keeping its level; safe beside the window's own install.</summary>
    public static void EnsureInstalled()
    {
        lock (s_installing)
        {
            if (Volatile.Read(ref s_installed) == 0)
            {
                Install(verbose: false);
            }
        }
    }

    /// <summary>True for a line of the audio device's start or of its library, which the game says in its own words.</summary>
    public static bool IsAudioLine(ReadOnlySpan<char> text) =>
        text.StartsWith("AUDIO:", StringComparison.Ordinal) || text.Contains("miniaudio", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// raylib warns for every accented capital taller than the pixel size it rasterizes at, then packs the
    /// glyph whole anyway: nothing is wrong, so the line is noise.
    /// </summary>
    public static bool IsGlyphSizeNote(ReadOnlySpan<char> text) =>
        text.StartsWith("FONT: Character", StringComparison.Ordinal) && text.Contains("bigger than expected", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[LineBytes];
            var length = Format(buffer, LineBytes, format, args);
            if (length < 0)
            {
                return;
            }

            var text = Encoding.UTF8.GetString(buffer, Math.Min(length, LineBytes - 1));
            if (IsAudioLine(text) && !s_verbose)
            {
                Interlocked.Increment(ref s_droppedAudioLines);
                return;
            }

            if (IsGlyphSizeNote(text) && !s_verbose)
            {
                return;
            }

            var prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => "ERROR: ",
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Debug => "DEBUG: ",
                _ => "INFO: ",
            };
            Console.Error.WriteLine(prefix + text);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or ArgumentException)
        {
            // A log line must never take the native caller down with it.
        }
    }

    /// <summary>ALSA prints its errors itself unless a handler takes them; this one drops them.</summary>
    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            // The handler is variadic in C; the arguments it ignores cost nothing to leave unread.
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsaError);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) =>
        Interlocked.Increment(ref s_droppedAudioLines);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
