using System.Globalization;

namespace Spindle.Engine.Raylib.Scripting;

/// <summary>
/// The command-line options every window run of a game takes for scripted play: the frames to run, the
/// screenshots, the clicks, drags and keys, the fixed step and the seed. A game's own parser hands each
/// argument to <see cref="TryTake"/> first and keeps its own options for the rest.
/// </summary>
public sealed class ScriptedRunArguments
{
    public const string Usage = """
          --frames N               run N frames, then exit 0
          --screenshot FILE        write the last frame as PNG (with --frames)
          --screenshot-at N:FILE   write frame N as PNG (repeatable)
          --click X,Y@N            left click at window pixel X,Y (top-left origin) on frame N (repeatable)
          --drag X1,Y1>X2,Y2@N+M   press at X1,Y1 on frame N, move to X2,Y2 over M frames, release (repeatable)
          --key NAME@N[+M]         press key NAME (Space, Return, R, ...) on frame N, hold it M frames (default 1) (repeatable)
          --step SECONDS           advance the game by this much every frame instead of by the wall clock
          --seed N                 seed of the run's random source (default: different every run)
        """;

    private delegate bool Parser<T>(string text, out T value);

    public long Frames { get; set; }

    public string? Screenshot { get; private set; }

    public List<(long Frame, string Path)> ScreenshotsAt { get; } = [];

    public List<ScriptedClick> Clicks { get; } = [];

    public List<ScriptedDrag> Drags { get; } = [];

    public List<ScriptedKey> Keys { get; } = [];

    /// <summary>Seconds of game time per frame; null: the wall clock's frame time.</summary>
    public double? Step { get; private set; }

    /// <summary>Null: a different seed every run.</summary>
    public int? Seed { get; private set; }

    public bool HasScriptedInput => Clicks.Count > 0 || Drags.Count > 0 || Keys.Count > 0;

    /// <summary>
    /// Takes the option <paramref name="name"/> when it is one of these, reading its value through
    /// <paramref name="value"/> (null when it is missing, the caller having said so). False leaves it to the caller.
    /// </summary>
    public bool TryTake(string name, Func<string?> value, out string? error)
    {
        ArgumentNullException.ThrowIfNull(value);
        error = null;
        switch (name)
        {
            case "--frames":
                Frames = Count(name, value(), ref error);
                break;
            case "--screenshot":
                Screenshot = value();
                break;
            case "--screenshot-at":
                AddScheduledShot(value(), ref error);
                break;
            case "--click":
                AddScripted(value(), ScriptedClick.TryParse, Clicks, "--click expects X,Y@FRAME", ref error);
                break;
            case "--drag":
                AddScripted(value(), ScriptedDrag.TryParse, Drags, "--drag expects X1,Y1>X2,Y2@FRAME+FRAMES", ref error);
                break;
            case "--key":
                AddScripted(value(), ScriptedKey.TryParse, Keys, "--key expects NAME@FRAME or NAME@FRAME+HELD with a key name such as Space, Return or R", ref error);
                break;
            case "--step":
                ParseStep(value(), ref error);
                break;
            case "--seed":
                if (value() is { } seed)
                {
                    if (int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
                    {
                        Seed = parsed;
                    }
                    else
                    {
                        error = $"--seed expects a whole number, got '{seed}'.";
                    }
                }

                break;
            default:
                return false;
        }

        return true;
    }

    /// <summary>What is asked together that cannot be met, once every option is read; null when nothing is.</summary>
    public string? Conflict() => Screenshot is not null && Frames == 0 ? "--screenshot needs --frames N (the last of N frames is kept)." : null;

    /// <summary>A screenshot frame after the last of --frames N; null when every one can be taken.</summary>
    public string? ShotPastTheEnd()
    {
        if (Frames <= 0)
        {
            return null;
        }

        foreach (var (frame, path) in ScreenshotsAt)
        {
            if (frame > Frames)
            {
                return string.Create(CultureInfo.InvariantCulture, $"--screenshot-at {frame}:{path} asks for frame {frame}, but the run ends after --frames {Frames}.");
            }
        }

        return null;
    }

    /// <summary>A screenshot frame the run never reached, once it ended after <paramref name="framesRun"/> frames.</summary>
    public string? ShotNotReached(long framesRun)
    {
        foreach (var (frame, path) in ScreenshotsAt)
        {
            if (frame > framesRun)
            {
                return string.Create(CultureInfo.InvariantCulture, $"--screenshot-at {frame}:{path} was not written: the run ended after {framesRun} frames.");
            }
        }

        return null;
    }

    /// <summary>The window's own input, with the scripted gestures laid over it when there are any.</summary>
    public IInputSource InputOver(IInputSource window) => HasScriptedInput ? new ScriptedInput(window, Clicks, Drags, Keys) : window;

    /// <summary>A whole number above 0 (or 0 and above), as the counting options take; the error says what was wrong.</summary>
    public static long Count(string name, string? text, ref string? error, bool allowZero = false)
    {
        if (text is null)
        {
            return 0;
        }

        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < (allowZero ? 0 : 1) || value > int.MaxValue)
        {
            error = $"{name} expects a whole number{(allowZero ? " of 0 or more" : " above 0")}, got '{text}'.";
            return 0;
        }

        return value;
    }

    private static void AddScripted<T>(string? text, Parser<T> parse, List<T> events, string expects, ref string? error)
    {
        if (text is null)
        {
            return;
        }

        if (parse(text, out var parsed))
        {
            events.Add(parsed);
        }
        else
        {
            error = $"{expects}, got '{text}'.";
        }
    }

    private void ParseStep(string? text, ref string? error)
    {
        if (text is null)
        {
            return;
        }

        // Up to the engine's own cap on one frame: a larger step would be cut anyway.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0 && seconds <= 1.0 / 3.0))
        {
            error = $"--step expects seconds above 0 and at most 0.333, got '{text}'.";
            return;
        }

        Step = seconds;
    }

    private void AddScheduledShot(string? text, ref string? error)
    {
        if (text is null)
        {
            return;
        }

        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == text.Length - 1
            || !long.TryParse(text.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
        {
            error = $"--screenshot-at expects N:FILE, got '{text}'.";
            return;
        }

        ScreenshotsAt.Add((frame, text[(colon + 1)..]));
    }
}
