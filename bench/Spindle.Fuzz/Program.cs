/*
 * Looks up a target by name in FuzzTargets.All and feeds it bytes, either from the fuzzer's stream
 * or from files named after --replay. In fuzzing mode an exception leaves the callback so that the
 * fuzzer sees the crash; in replay it is caught, printed and counted. The exit code is 2 for a
 * missing or unknown target, 1 when a replayed input crashed, otherwise 0.
 */
using SharpFuzz;

namespace Spindle.Fuzz;

/// <summary>
/// Fuzz targets for the readers of stored and downloaded text, run under AFL++ (see run-all), or replayed
/// in process over files and folders to check a crash and its fix.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"usage: Spindle.Fuzz TARGET [--replay FILE_OR_FOLDER...]; targets: {string.Join(", ", FuzzTargets.All.Keys)}");
            return 2;
        }

        if (args.Length > 1 && args[1] == "--replay")
        {
            return Replay(target, args[2..]);
        }

        Fuzzer.OutOfProcess.Run(stream =>
        {
            // Targets take the whole input as one array, so the stream is drained first.
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            target(buffer.ToArray());
        });
        return 0;
    }

    private static int Replay(Action<byte[]> target, string[] paths)
    {
        var failed = 0;
        var ran = 0;
        foreach (var path in paths)
        {
            // A folder contributes only its direct files; a path that is not a folder is taken as
            // a file.
            var files = Directory.Exists(path) ? Directory.GetFiles(path) : [path];
            foreach (var file in files)
            {
                ran++;
                try
                {
                    target(File.ReadAllBytes(file));
                }
#pragma warning disable CA1031 // A replay reports every crash and goes on with the next input.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    failed++;
                    Console.WriteLine($"{file}: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }

        Console.WriteLine($"replayed {ran} inputs, {failed} crashed");
        return failed == 0 ? 0 : 1;
    }
}
