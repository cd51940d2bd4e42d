using System.Diagnostics;

namespace Spindle.Testing.Windows;

/// <summary>A game left running while a test goes on, its output lines kept; killed (SIGKILL) at the end.</summary>
public sealed class RunningWindowProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();
    private TaskCompletionSource<bool>? _waiting;
    private string? _wanted;

    /// <summary>Starts it; <paramref name="start"/> as <see cref="WindowProcess.StartInfo"/> makes it.</summary>
    public RunningWindowProcess(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Exited += (_, _) => Add(null);
        _process.EnableRaisingEvents = true;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Returns once a line of its output contains <paramref name="text"/>; throws when it ended first.</summary>
    public async Task WaitForLineAsync(string text)
    {
        Task<bool> seen;
        lock (_gate)
        {
            if (_lines.Exists(l => l.Contains(text, StringComparison.Ordinal)))
            {
                return;
            }

            _wanted = text;
            _waiting = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            seen = _waiting.Task;
        }

        // A guard against a run that hangs, not a speed check.
        var found = await seen.WaitAsync(TimeSpan.FromMinutes(2));
        lock (_gate)
        {
            if (!found)
            {
                throw new InvalidOperationException("the game ended first:\n" + string.Join('\n', _lines));
            }
        }
    }

    /// <summary>
    /// Stops it where it is (SIGSTOP) and returns once every thread of it stands still: it keeps what it holds,
    /// such as its locks, and writes nothing until killed.
    /// </summary>
    public async Task FreezeAsync()
    {
        using (var stop = Process.Start("kill", ["-STOP", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await stop.WaitForExitAsync();
        }

        var tasks = $"/proc/{_process.Id}/task";
        while (Array.Exists(Directory.GetDirectories(tasks), static task => !IsStopped(Path.Combine(task, "stat"))))
        {
            await Task.Yield();
        }
    }

    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    /// <summary>The state letter of /proc's stat line, after the command name in brackets: T is stopped.</summary>
    private static bool IsStopped(string stat)
    {
        try
        {
            var text = File.ReadAllText(stat);
            var state = text[(text.LastIndexOf(')') + 2)..];
            return state.StartsWith('T') || state.StartsWith('t');
        }
        catch (IOException)
        {
            // The thread ended in the meantime.
            return true;
        }
    }

    private void Add(string? line)
    {
        lock (_gate)
        {
            if (line is not null)
            {
                _lines.Add(line);
            }

            if (_waiting is not null && (line is null || (_wanted is not null && line.Contains(_wanted, StringComparison.Ordinal))))
            {
                _waiting.TrySetResult(line is not null);
                _waiting = null;
            }
        }
    }
}
