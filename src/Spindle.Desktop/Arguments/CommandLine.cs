/*
 * Turns the executable's argument list into one object that the rest of the program reads. Parse
 * creates the object and runs the inherited Read, and TakeOwn handles the options that belong to
 * this executable: the scene, the benchmarks, vsync and the kit-state file. The run's frames,
 * screenshots, scripted input, step and seed are kept in the inherited Run, and the properties
 * here only forward to it. Setters are private, so callers read the result and do not change it.
 */
using Spindle.Engine.Raylib.Scripting;

namespace Spindle.Desktop.Arguments;

/// <summary>The executable's arguments, parsed once; <see cref="GameArguments.Error"/> names the first bad one.</summary>
public sealed class CommandLine : GameArguments
{
    /// <summary>
    /// Written by hand, apart from the switch in TakeOwn: an option added, renamed or given another
    /// default must be changed in both places. The closing quotes set the left margin, so their
    /// indentation is stripped from every line and the options print two spaces in.
    /// </summary>
    public const string Usage = """
        Spindle: an endless tunnel runner.
        usage: Spindle.Desktop [options]
          --settings FILE          settings to use instead of settings.json beside the executable
          --data-folder DIR        where prefs, saves and Player.log live
          --frames N               run N frames, then exit 0
          --screenshot FILE        write the last frame as PNG (with --frames)
          --screenshot-at N:FILE   write frame N as PNG (repeatable)
          --scene demo|game        the scene to open (default: game, from its splash screen)
          --click X,Y@N            left click at window pixel X,Y (top-left origin) on frame N (repeatable)
          --drag X1,Y1>X2,Y2@N+M   press at X1,Y1 on frame N, move to X2,Y2 over M frames, release (repeatable)
          --key NAME@N[+M]         press key NAME (Space, Return, R, ...) on frame N, hold it M frames (default 1) (repeatable)
          --step SECONDS           advance the game by this much every frame instead of by the wall clock
          --seed N                 seed of the run's random source (default: different every run)
          --bench N                game scene: play N frames headless with the autoplay bot (no display needed);
                                   demo scene, or with --window: N window frames, vsync off, no frame cap.
                                   Prints median and p99 frame times and bytes allocated per frame
          --window                 with --bench in the game scene: measure in the window (the bot still plays)
          --ads                    with --bench in the game scene, headless: the soak with the kit and the test ad
                                   network, failures injected; exits 1 on a stuck match or a logged error
          --bench-bare N           a bare Raylib-cs loop drawing the demo's meshes without the engine, for comparison
          --bench-start N          start the window run N times one after another (the other options go along) and
                                   print the median and p90 time from process start to the first frame shown
          --no-vsync               turn vsync off
          --fps N                  frame cap (0: none; default from the settings, 60)
          --kit-state FILE         write the kit's state (units, caps, queues) as JSON at exit
          --help                   this text
        """;

    /// <summary>
    /// Read from Run on each access, so there is no second copy here to keep in step.
    /// </summary>
    public long Frames => Run.Frames;

    public string? Screenshot => Run.Screenshot;

    /// <summary>Where the kit-state document goes at exit; null writes none.</summary>
    public string? KitState { get; private set; }

    public List<(long Frame, string Path)> ScreenshotsAt => Run.ScreenshotsAt;

    /// <summary>Flip this to change the scene the window opens on when no --scene is given.</summary>
    public const SceneChoice DefaultScene = SceneChoice.Game;

    /// <summary>
    /// Starts at the default and changes only in ParseScene, so a run without --scene keeps
    /// DefaultScene.
    /// </summary>
    public SceneChoice Scene { get; private set; } = DefaultScene;

    public List<ScriptedClick> Clicks => Run.Clicks;

    public List<ScriptedDrag> Drags => Run.Drags;

    public List<ScriptedKey> Keys => Run.Keys;

    /// <summary>Seconds of game time per frame; null: the wall clock's frame time.</summary>
    public double? Step => Run.Step;

    /// <summary>Null: a different seed every run.</summary>
    public int? Seed => Run.Seed;

    /// <summary>
    /// Matters to BenchHeadless only for the game scene: with the demo scene that is false whether
    /// or not --window is given.
    /// </summary>
    public bool BenchInWindow { get; private set; }

    /// <summary>The headless game benchmark runs as the soak with adverts.</summary>
    public bool BenchAds { get; private set; }

    /// <summary>The game scene's benchmark runs headless unless the window is asked for; the demo's is the window's.</summary>
    public bool BenchHeadless => Bench > 0 && Scene == SceneChoice.Game && !BenchInWindow;

    /// <summary>
    /// 0 when --bench is absent, which BenchHeadless reads as no benchmark. It is worked out on
    /// access, so option order does not matter: "--bench 600 --scene demo" and the reverse both
    /// give false, while "--bench 600" alone gives true.
    /// </summary>
    public int Bench { get; private set; }

    public int BenchBare { get; private set; }

    /// <summary>How many window starts the start benchmark times; 0: none.</summary>
    public int BenchStart { get; private set; }

    /// <summary>Null: as the settings file says.</summary>
    public bool? VSync { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        line.Read(args);
        return line;
    }

    /// <summary>
    /// Returns true for a name handled here and false for one it does not know. A case whose option
    /// has a value must also fetch it, through NextValue or NextCount.
    /// </summary>
    protected override bool TakeOwn(string name)
    {
        switch (name)
        {
            case "--kit-state":
                KitState = NextValue();
                break;
            case "--scene":
                ParseScene(NextValue());
                break;
            case "--window":
                BenchInWindow = true;
                break;
            case "--ads":
                BenchAds = true;
                break;
            case "--bench":
                Bench = (int)NextCount(name);
                break;
            case "--bench-bare":
                BenchBare = (int)NextCount(name);
                break;
            case "--bench-start":
                BenchStart = (int)NextCount(name);
                break;
            case "--no-vsync":
                // No option sets this to true: it is either false or null, and null leaves the
                // choice to the settings.
                VSync = false;
                break;
            default:
                return false;
        }

        return true;
    }

    private void ParseScene(string? text)
    {
        switch (text)
        {
            // Without a value the scene chosen so far stays.
            case null:
                return;
            case "demo":
                Scene = SceneChoice.Demo;
                break;
            case "game":
                Scene = SceneChoice.Game;
                break;
            // The match is exact and case-sensitive, so "Demo" ends here: the message quotes it
            // and Scene keeps its earlier value.
            default:
                Fail($"--scene expects demo or game, got '{text}'.");
                break;
        }
    }
}
