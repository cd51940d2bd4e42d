/*
 * Parses command lines in process with CommandLine.Parse and checks the exact error text or the
 * values read, without starting the game.
 */
using Spindle.Desktop.Arguments;

namespace Spindle.Desktop.Tests;

/// <summary>The command line both games read through the engine's shared reader, in process.</summary>
public sealed class GameArgumentsTests
{
    /// <summary>
    /// Each row is split at its spaces, so no single value can contain one. The two rows that join
    /// --nope and "--fps x" in either order show that position decides which error is reported.
    /// </summary>
    [Theory]
    [InlineData("--data-folder", "--data-folder needs a value.")]
    [InlineData("--bench", "--bench needs a value.")]
    [InlineData("--nope --fps x", "Unknown argument '--nope'.")]
    [InlineData("--fps x --nope", "--fps expects a whole number of 0 or more, got 'x'.")]
    [InlineData("--bench 0", "--bench expects a whole number above 0, got '0'.")]
    [InlineData("--scene moon", "--scene expects demo or game, got 'moon'.")]
    [InlineData("--seed 1.5", "--seed expects a whole number, got '1.5'.")]
    [InlineData("--screenshot end.png", "--screenshot needs --frames N (the last of N frames is kept).")]
    public void The_first_bad_argument_is_the_one_named(string args, string error)
    {
        Assert.Equal(error, CommandLine.Parse(args.Split(' ')).Error);
    }

    [Fact]
    public void Common_game_and_scripted_options_are_each_read_into_their_place()
    {
        var line = CommandLine.Parse(["--settings", "s.json", "--data-folder", "d", "--fps", "0", "--bench", "30", "--window", "--seed", "7", "--key", "Space@3", "--frames", "9"]);

        Assert.Null(line.Error);
        // All seven values differ, so one read into another option's place would show.
        Assert.Equal(("s.json", "d", 0, 30, true, 7, 9L), (line.SettingsFile, line.DataFolder, line.FrameCap, line.Bench, line.BenchInWindow, line.Seed, line.Frames));
        Assert.Single(line.Keys);
    }
}
