/*
 * Checks how a URL is handed to an external opener program and how failures come back. A URL that
 * isn't acceptable throws to the caller, while a program that can't start or exits with an error
 * goes to the onError callback. The tests inspect the start info without launching anything, then
 * launch a missing program and finally a small script that records what it was given.
 */
namespace Spindle.Engine.Tests.Application;

public sealed class SystemUrlOpenerTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spindle-url-opener-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Spaces, quotes, "$(...)" and ";" would be split or run by a shell, so they show whether the
    /// URL stays whole.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("http://example.com/a b?q=$(id)&x='y';rm -rf ~")]
    [InlineData("mailto:support@example.com?subject=Hi there")]
    [InlineData("market://details?id=com.example.spindle")]
    public void The_url_is_one_argument_to_the_opener_with_no_shell(string url)
    {
        var opener = new SystemUrlOpener("opener", onError: null);

        var start = opener.CreateStartInfo(url);

        Assert.Equal("opener", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal([url], start.ArgumentList);
        // Process.Start refuses a start info with both Arguments and ArgumentList filled, so this
        // one must stay empty.
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// The last row has an allowed scheme but a line break inside, so the scheme alone doesn't
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://example.com/\nsecond-line")]
    public void Other_schemes_and_non_urls_are_rejected(string url)
    {
        var errors = new List<string>();
        var opener = new SystemUrlOpener("opener", errors.Add);

        Assert.Throws<ArgumentException>(() => opener.Open(url));
        // A rejected URL is reported only by the exception, not a second time through the
        // callback.
        Assert.Empty(errors);
    }

    [Fact]
    public void Missing_opener_program_is_reported_not_thrown()
    {
        var errors = new List<string>();
        var opener = new SystemUrlOpener(Path.Combine(_root.FullName, "no-such-opener"), errors.Add);

        opener.Open("https://example.com/");

        var error = Assert.Single(errors);
        Assert.Contains("no-such-opener", error);
        Assert.Contains("https://example.com/", error);
    }

    [Fact]
    public async Task Opener_receives_the_url_verbatim_and_a_failed_exit_is_reported()
    {
        // The fake opener is a /bin/sh script with Unix file modes, so the test does nothing on
        // Windows.
        if (OperatingSystem.IsWindows())
            return;
        // A stand-in opener that records its arguments, then fails so the report says when it is done.
        var script = Path.Combine(_root.FullName, "fake-opener");
        var record = Path.Combine(_root.FullName, "arguments");
        // Writes the argument count, a bar and the first argument, then exits with 3; a URL split
        // in two would begin with "2|".
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{record}'\nexit 3\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The callback may come from another thread; asynchronous continuations keep the rest of
        // the test from running inside it.
        var reported = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var opener = new SystemUrlOpener(script, message => reported.TrySetResult(message));
        const string url = "https://example.com/?q=$(touch pwned)&x=`id`;echo 'hi'";

        opener.Open(url);
        // The script writes its record before it exits, so once the exit is reported the record is
        // complete.
        var error = await reported.Task;

        Assert.Equal("1|" + url, File.ReadAllText(record));
        Assert.Contains("exited with code 3", error);
        Assert.False(File.Exists(Path.Combine(_root.FullName, "pwned")));
    }
}
