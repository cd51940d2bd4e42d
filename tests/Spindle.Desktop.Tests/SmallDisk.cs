using System.Diagnostics;

namespace Spindle.Desktop.Tests;

/// <summary>
/// A tiny disk of the test's own: a tmpfs mounted on a temporary folder (as root), so a write can really run
/// out of room. Where the machine refuses to mount one, <see cref="Unavailable"/> says why.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(int kilobytes)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spindle-small-disk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (exitCode, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        if (exitCode != 0)
        {
            Directory.Delete(path);
            throw new InvalidOperationException("mount failed: " + output);
        }

        return new SmallDisk(path);
    }

    /// <summary>Why no small disk can be made here; null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "tmpfs is Linux's";
        }

        try
        {
            using var disk = Mount(64);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
    }

    /// <summary>Fills the disk with one file until about <paramref name="leftKilobytes"/> are free.</summary>
    public void FillLeaving(int leftKilobytes)
    {
        var free = new DriveInfo(Path).AvailableFreeSpace;
        var fill = free - (leftKilobytes * 1024L);
        if (fill > 0)
        {
            File.WriteAllBytes(System.IO.Path.Combine(Path, "filler"), new byte[fill]);
        }
    }

    public void Dispose()
    {
        Run("umount", Path);
        Directory.Delete(Path);
    }

    private static (int ExitCode, string Output) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Trim());
    }
}

/// <summary>A fact that needs a small disk of its own; skipped, with the reason, where the machine cannot mount one.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable() is { } reason)
        {
            Skip = "No small disk can be mounted here: " + reason;
        }
    }
}
