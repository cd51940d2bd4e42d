using System.Diagnostics;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The native executable, published once per test run with the repository's publish-native script (the
/// documented way to build it) into a folder beside the tests.
/// </summary>
public static class NativeExecutable
{
    private static readonly Lazy<Task<string>> s_published = new(PublishAsync);

    /// <summary>The path of the published executable.</summary>
    public static Task<string> PathAsync() => s_published.Value;

    private static async Task<string> PublishAsync()
    {
        var repository = RepositoryRoot();
        var output = Path.Combine(AppContext.BaseDirectory, "native");
        // Its own intermediate folders, so the test run's build in the tree is left as it is.
        var intermediate = Path.Combine(AppContext.BaseDirectory, "native-build");
        var start = new ProcessStartInfo(Path.Combine(repository, "publish-native")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(output);
        start.ArgumentList.Add("--artifacts-path");
        start.ArgumentList.Add(intermediate);
        // The test host's MSBuild variables would point the nested build at the test run's own build.
        foreach (var name in new[] { "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildExtensionsPath", "MSBuildLoadMicrosoftTargetsReadOnly" })
            start.Environment.Remove(name);

        using var process = Process.Start(start)!;
        var log = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A guard against a hung build, not a speed check: the ahead-of-time compile takes minutes on a busy machine.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(20));
        await process.WaitForExitAsync(limit.Token);
        var text = await log + await errors;
        Assert.True(process.ExitCode == 0, "publish-native failed:\n" + text);
        Assert.DoesNotContain("warning IL", text, StringComparison.Ordinal);

        var executable = Path.Combine(output, "Spindle.Desktop");
        Assert.True(File.Exists(executable), "publish-native left no executable:\n" + text);
        return executable;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Spindle.slnx")))
                return folder.FullName;
        }

        throw new InvalidOperationException("The tests do not run inside the repository (no Spindle.slnx above " + AppContext.BaseDirectory + ").");
    }
}
