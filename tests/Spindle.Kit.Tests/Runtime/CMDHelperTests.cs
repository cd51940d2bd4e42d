/*
 * Runs CMDHelper against real child processes and checks the exit code, output or exception that
 * comes back. Most calls go through OffMainThread to a pool thread, where the callback stores its
 * CommandResult in a captured local that the assertions read once the call has returned. Marker
 * files in Host.DataFolder show whether a program ran at all.
 */
using Spindle.Kit.Runtime;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Runtime;

/// <summary>A real child process each time (POSIX tools; the desktop builds that run these are Linux and macOS here).</summary>
public sealed class CMDHelperTests : HostedTest
{
    [Fact]
    public void Each_argument_reaches_the_program_as_given_with_no_shell_in_between()
    {
        // printf reuses its format for each remaining argument, so seven items print seven lines,
        // the empty one as a blank line. A shell would split, expand or act on the others.
        string[] arguments = ["two words", "semi; echo injected", "$HOME", "`id`", "quote\"d", "", "a|b > c"];

        var result = Run("printf", ["%s\\n", .. arguments]);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(string.Join("\n", arguments), result.Output);
        // A shell would have read the "> c" in the last argument as a redirection and left a file
        // c in the working folder.
        Assert.False(File.Exists(Path.Combine(Host.DataFolder, "c")));
    }

    [Fact]
    public void The_callback_gets_the_exit_code_and_the_output_of_a_program_run_in_the_data_folder()
    {
        var failed = Run("sh", ["-c", "echo out; exit 3"]);
        var folder = Run("pwd", []);

        Assert.Equal(new CommandResult(3, "out"), failed);
        Assert.Equal(Path.GetFullPath(Host.DataFolder).TrimEnd('/'), folder.Output);
    }

    [Fact]
    public void RunCMD_starts_its_first_item_with_the_rest_as_arguments_and_a_long_output_does_not_stall_it()
    {
        CommandResult? result = null;

        // The numbers come to over a million bytes, more than a pipe normally buffers, so the
        // child would block if its output were not read while it runs.
        OffMainThread.Run(() => CMDHelper.RunCMD(["sh", "-c", "seq 1 200000"], r => result = r, isSilent: true, isWait: false));

        Assert.NotNull(result);
        Assert.Equal(0, result.ExitCode);
        Assert.EndsWith("\n200000", result.Output, StringComparison.Ordinal);
    }

    [Theory]
    // a command line, what it prints: pipes, redirections and built-ins of the shell work
    [InlineData("printf 'b\\na\\n' | sort", "a\nb")]
    [InlineData("cd .. && cd - > /dev/null && echo back", "back")]
    [InlineData("echo one > made.txt; cat made.txt", "one")]
    public void A_command_line_runs_through_the_shell(string line, string output)
    {
        CommandResult? result = null;

        OffMainThread.Run(() => CMDHelper.RunCMD(line, r => result = r, isSilent: true, isWait: false));

        Assert.Equal(new CommandResult(0, output), result);
    }

    [Fact]
    public void Waiting_without_a_callback_runs_the_program_and_neither_starts_nothing()
    {
        var marker = Path.Combine(Host.DataFolder, "ran");

        // With no callback and no wait nobody would see a result, so the call returns without
        // starting the program, even on the main thread.
        CMDHelper.RunCommand("touch", [marker], callback: null, isSilent: true, isWait: false);
        Assert.False(File.Exists(marker));

        OffMainThread.Run(() => CMDHelper.RunCommand("touch", [marker], callback: null, isSilent: true, isWait: true));
        Assert.True(File.Exists(marker));
    }

    [Fact]
    public void A_run_that_would_block_refuses_the_main_thread_and_a_missing_program_reaches_the_caller()
    {
        var marker = Path.Combine(Host.DataFolder, "ran");

        Assert.Throws<InvalidOperationException>(() => CMDHelper.RunCommand("touch", [marker], _ => { }, isSilent: true, isWait: true));
        Assert.False(File.Exists(marker));
        // OffMainThread rethrows the original exception rather than an AggregateException, so the
        // exact type can be asserted.
        Assert.Throws<System.ComponentModel.Win32Exception>(() => OffMainThread.Run(() => CMDHelper.RunCommand("no-such-program-here", [], _ => { }, isSilent: true, isWait: true)));
        // An empty list has no program to start. The call is on the main thread with isWait set,
        // so this check comes before the thread refusal.
        Assert.Throws<ArgumentException>(() => CMDHelper.RunCMD([], null, isSilent: true, isWait: true));
    }

    private static CommandResult Run(string program, string[] arguments)
    {
        CommandResult? result = null;
        OffMainThread.Run(() => CMDHelper.RunCommand(program, arguments, r => result = r, isSilent: true, isWait: false));
        // The callback must have run before RunCommand returned, although isWait is false; a null
        // here means it did not.
        return result ?? throw new InvalidOperationException("The callback was not called.");
    }
}
