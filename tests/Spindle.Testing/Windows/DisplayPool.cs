using System.Globalization;

namespace Spindle.Testing.Windows;

/// <summary>
/// The test run's private X servers, one per worker: a window test class takes one for as long as it runs
/// and gives it back, so at most <see cref="Workers"/> window test classes run at once, each on a display of
/// its own. Servers start when first needed and stop when the test process ends. The run's authority file
/// holds every server's cookie and is this process's XAUTHORITY, so every program a test starts on one of
/// these displays gets in, and nothing else on the machine does.
/// </summary>
public static class DisplayPool
{
    /// <summary>
    /// Overrides the number of displays (and so of window test classes at once). Default: one for every two
    /// cores, as each run's software GL already draws on all of them.
    /// </summary>
    public const string WorkersVariable = "SPINDLE_TEST_DISPLAYS";

    private static readonly Lock s_gate = new();
    private static readonly List<XvfbServer> s_servers = [];
    private static readonly Stack<XvfbServer> s_idle = new();
    private static readonly Queue<TaskCompletionSource<XvfbServer>> s_waiting = new();
    private static readonly string s_folder = CreateFolder();
    private static int s_starting;

    public static int Workers => ReadWorkers(Environment.GetEnvironmentVariable(WorkersVariable), Environment.ProcessorCount);

    /// <summary>The number of displays a value of <see cref="WorkersVariable"/> asks for; unset or empty: half the <paramref name="cores"/>.</summary>
    public static int ReadWorkers(string? value, int cores)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return Math.Max(1, cores / 2);
        }

        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var workers) || workers < 1)
        {
            throw new InvalidOperationException($"{WorkersVariable} must be a whole number of 1 or more (the window test displays at once), got '{value}'.");
        }

        return workers;
    }

    /// <summary>An idle server, a new one while fewer than <see cref="Workers"/> run, or else the next one given back.</summary>
    public static Task<XvfbServer> TakeAsync()
    {
        TaskCompletionSource<XvfbServer> taken = new(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (s_gate)
        {
            while (s_idle.TryPop(out var idle))
            {
                if (!idle.HasExited)
                {
                    return Task.FromResult(idle);
                }

                Forget(idle);
            }

            if (s_servers.Count + s_starting >= Workers)
            {
                s_waiting.Enqueue(taken);
                return taken.Task;
            }

            s_starting++;
        }

        StartFor(taken);
        return taken.Task;
    }

    /// <summary>Hands the server to the next class waiting, or keeps it idle; one that died is replaced.</summary>
    public static void Give(XvfbServer server)
    {
        TaskCompletionSource<XvfbServer>? next;
        lock (s_gate)
        {
            s_waiting.TryDequeue(out next);
            if (!server.HasExited)
            {
                if (next is null)
                {
                    s_idle.Push(server);
                }
                else
                {
                    next.SetResult(server);
                }

                return;
            }

            Forget(server);
            if (next is null)
            {
                return;
            }

            s_starting++;
        }

        StartFor(next);
    }

    /// <summary>The cookie of one of the run's displays, for a client in this process.</summary>
    public static byte[] CookieOf(string display)
    {
        lock (s_gate)
        {
            return s_servers.Find(s => s.Display == display)?.Cookie ?? throw new InvalidOperationException($"{display} is not one of the test run's displays.");
        }
    }

    private static void StartFor(TaskCompletionSource<XvfbServer> taken) => _ = Task.Run(() =>
    {
        XvfbServer server;
        try
        {
            server = XvfbServer.Start(s_folder);
        }
        catch (Exception ex)
        {
            lock (s_gate)
            {
                s_starting--;
            }

            taken.SetException(ex);
            return;
        }

        lock (s_gate)
        {
            s_starting--;
            s_servers.Add(server);
            WriteAuthority();
        }

        taken.SetResult(server);
    });

    private static void Forget(XvfbServer server)
    {
        s_servers.Remove(server);
        WriteAuthority();
        server.Dispose();
    }

    private static void WriteAuthority() =>
        XAuthorityFile.Write(Path.Combine(s_folder, "Xauthority"), s_servers.Select(s => (s.Number, s.Cookie)));

    private static string CreateFolder()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-displays-").FullName;
        var authority = Path.Combine(folder, "Xauthority");
        XAuthorityFile.Write(authority, []);
        // Programs the tests start copy this process's environment.
        Environment.SetEnvironmentVariable("XAUTHORITY", authority);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll(folder);
        return folder;
    }

    private static void StopAll(string folder)
    {
        // Every server stops by itself when this process is gone; asking them now only makes it sooner.
        lock (s_gate)
        {
            foreach (var server in s_servers)
            {
                server.Stop();
            }
        }

        Directory.Delete(folder, recursive: true);
    }
}
