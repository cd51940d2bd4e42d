namespace Spindle.Engine.Raylib.Scripting;

/// <summary>
/// A game executable's command line, read the same way by every game on the engine: the scripted-play
/// options, the settings file, the data folder, the frame cap and --help. A game adds its own options in
/// <see cref="TakeOwn"/>; <see cref="Error"/> names the first bad argument, and the reading stops there.
/// </summary>
public abstract class GameArguments
{
    private IReadOnlyList<string> _args = [];
    private int _at;

    /// <summary>The scripted-play options, shared with every window run of the engine.</summary>
    public ScriptedRunArguments Run { get; } = new();

    public string? SettingsFile { get; private set; }

    public string? DataFolder { get; private set; }

    /// <summary>Null: as the settings file says.</summary>
    public int? FrameCap { get; private set; }

    public bool Help { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Reads every argument in order, then what cannot be asked together.</summary>
    protected void Read(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = args;
        for (_at = 0; _at < args.Count && Error is null; _at++)
        {
            var name = args[_at];
            if (Run.TryTake(name, NextValue, out var scriptedError))
            {
                Fail(scriptedError);
                continue;
            }

            switch (name)
            {
                case "--help" or "-h":
                    Help = true;
                    break;
                case "--settings":
                    SettingsFile = NextValue();
                    break;
                case "--data-folder":
                    DataFolder = NextValue();
                    break;
                case "--fps":
                    FrameCap = (int)NextCount(name, allowZero: true);
                    break;
                default:
                    if (!TakeOwn(name))
                    {
                        Fail($"Unknown argument '{name}'.");
                    }

                    break;
            }
        }

        Fail(Run.Conflict());
    }

    /// <summary>Takes the game's own option <paramref name="name"/>; false when the game has no such option.</summary>
    protected abstract bool TakeOwn(string name);

    /// <summary>The value after the current option; null, with the error said, when the option is the last argument.</summary>
    protected string? NextValue()
    {
        if (_at + 1 < _args.Count)
        {
            return _args[++_at];
        }

        Fail($"{_args[_at]} needs a value.");
        return null;
    }

    /// <summary>The whole number after the current option, as <see cref="ScriptedRunArguments.Count"/> reads it.</summary>
    protected long NextCount(string name, bool allowZero = false)
    {
        string? error = null;
        var value = ScriptedRunArguments.Count(name, NextValue(), ref error, allowZero);
        Fail(error);
        return value;
    }

    /// <summary>Keeps the first error; null is no error.</summary>
    protected void Fail(string? error) => Error ??= error;
}
