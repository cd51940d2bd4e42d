using Spindle.Engine.Raylib.Scripting;

namespace Hopper;

/// <summary>The executable's arguments: the ones every game on the engine reads, Hopper has none of its own.</summary>
public sealed class HopperArguments : GameArguments
{
    public const string Usage = "Hopper: tap or press Space to jump over the gaps.\nusage: Hopper [options]\n"
        + "  --settings FILE          settings to use instead of settings.json beside the executable\n"
        + "  --data-folder DIR        where prefs, the kit's files and Player.log live\n"
        + "  --fps N                  frame cap (0: none; default from the settings, 60)\n"
        + ScriptedRunArguments.Usage + "\n"
        + "  --help                   this text\n";

    public static HopperArguments Parse(IReadOnlyList<string> args)
    {
        var line = new HopperArguments();
        line.Read(args);
        line.Fail(line.Run.ShotPastTheEnd());
        return line;
    }

    // Hopper has no options of its own beyond the common ones.
    protected override bool TakeOwn(string name) => false;
}
