using System.Diagnostics;
using System.Text;
using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Runs an external program on a desktop build and waits for it. With an argument list the program is
/// started directly, each argument its own item, so no argument can become a command; a whole command line
/// goes through the platform's shell. The
/// working directory is the app's persistent data folder. The wait blocks, so a run refuses the main thread.
/// </summary>
public static class CMDHelper
{
    /// <summary>
    /// Starts <paramref name="exePath"/> with <paramref name="param"/> as its arguments, waits for it to exit,
    /// then gives <paramref name="callback"/> its exit code and standard output. With neither a callback nor
    /// <paramref name="isWait"/> nobody would hear of the run, so nothing is started. Start failures reach
    /// the caller (<see cref="System.ComponentModel.Win32Exception"/>).
    /// </summary>
    public static void RunCommand(string exePath, IReadOnlyList<string> param, Action<CommandResult>? callback, bool isSilent, bool isWait)
    {
        ArgumentException.ThrowIfNullOrEmpty(exePath);
        ArgumentNullException.ThrowIfNull(param);
        using var process = new Process { StartInfo = StartInfo(exePath, param, isSilent), EnableRaisingEvents = true };
        if (callback is null && !isWait)
        {
            return;
        }

        BlockingCallGuard.ThrowIfMainThread(nameof(RunCommand));
        var output = new StringBuilder();
        var lineBreak = false;
        // Read as it comes: a child that fills the pipe while nobody reads would never exit.
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data is null)
            {
                return;
            }

            lock (output)
            {
                if (lineBreak)
                {
                    output.Append('\n');
                }

                output.Append(line.Data);
                lineBreak = true;
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        // Returns once the process has exited and its output has been read to the end.
        process.WaitForExit();
        string text;
        lock (output)
        {
            text = output.ToString();
        }

        callback?.Invoke(new CommandResult(process.ExitCode, text));
    }

    /// <summary>
    /// Runs one command line through the platform's shell (<c>cmd /C</c> on Windows, <c>/bin/sh -c</c>
    /// elsewhere), so pipes, redirections and built-ins work: running the line is the point, so the caller
    /// must not build it from outside input.
    /// </summary>
    public static void RunCMD(string commandLine, Action<CommandResult>? callback, bool isSilent, bool isWait)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(commandLine);
        if (OperatingSystem.IsWindows())
        {
            RunCommand("cmd", ["/C", commandLine], callback, isSilent, isWait);
        }
        else
        {
            RunCommand("/bin/sh", ["-c", commandLine], callback, isSilent, isWait);
        }
    }

    /// <summary>
    /// Runs a command given as the program followed by its arguments, with no shell in between, so each
    /// argument reaches the program as given.
    /// </summary>
    public static void RunCMD(IReadOnlyList<string> param, Action<CommandResult>? callback, bool isSilent, bool isWait)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (param.Count == 0 || string.IsNullOrEmpty(param[0]))
        {
            throw new ArgumentException("The command needs a program to run.", nameof(param));
        }

        var arguments = new string[param.Count - 1];
        for (var i = 1; i < param.Count; i++)
        {
            arguments[i - 1] = param[i];
        }

        RunCommand(param[0], arguments, callback, isSilent, isWait);
    }

    internal static ProcessStartInfo StartInfo(string exePath, IReadOnlyList<string> param, bool isSilent)
    {
        var startInfo = new ProcessStartInfo(exePath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            StandardOutputEncoding = Encoding.UTF8,
            WorkingDirectory = GameEngine.CurrentOrNull?.App.PersistentDataPath ?? Environment.CurrentDirectory,
            CreateNoWindow = isSilent,
            WindowStyle = isSilent ? ProcessWindowStyle.Hidden : ProcessWindowStyle.Normal,
        };
        foreach (var argument in param)
        {
            ArgumentNullException.ThrowIfNull(argument, nameof(param));
            startInfo.ArgumentList.Add(argument);
        }

        return startInfo;
    }
}
