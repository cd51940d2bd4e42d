using Spindle.Engine.Raylib.Scripting;

namespace Hopper;

/// <summary>The executable's arguments: its own few, and the engine's scripted-play options.</summary>
public sealed class HopperArguments
{
    public const string Usage = "Hopper: tap or press Space to jump over the gaps.\nusage: Hopper [options]\n"
        + "  --settings FILE          settings to use instead of settings.json beside the executable\n"
        + "  --data-folder DIR        where prefs, the kit's files and Player.log live\n"
        + "  --fps N                  frame cap (0: none; default from the settings, 60)\n"
        + ScriptedRunArguments.Usage + "\n"
        + "  --help                   this text\n";

    public ScriptedRunArguments Run { get; } = new();

    public string? SettingsFile { get; private set; }

    public string? DataFolder { get; private set; }

    /// <summary>Null: as the settings file says.</summary>
    public int? FrameCap { get; private set; }

    public bool Help { get; private set; }

    public string? Error { get; private set; }

    public static HopperArguments Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var line = new HopperArguments();
        for (var i = 0; i < args.Count && line.Error is null; i++)
        {
            var name = args[i];
            string? Value()
            {
                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                line.Error = $"{name} needs a value.";
                return null;
            }

            if (line.Run.TryTake(name, Value, out var scriptedError))
            {
                line.Error ??= scriptedError;
                continue;
            }

            switch (name)
            {
                case "--help" or "-h":
                    line.Help = true;
                    break;
                case "--settings":
                    line.SettingsFile = Value();
                    break;
                case "--data-folder":
                    line.DataFolder = Value();
                    break;
                case "--fps":
                    string? countError = null;
                    line.FrameCap = (int)ScriptedRunArguments.Count(name, Value(), ref countError, allowZero: true);
                    line.Error ??= countError;
                    break;
                default:
                    line.Error = $"Unknown argument '{name}'.";
                    break;
            }
        }

        line.Error ??= line.Run.Conflict() ?? line.Run.ShotPastTheEnd();
        return line;
    }
}
