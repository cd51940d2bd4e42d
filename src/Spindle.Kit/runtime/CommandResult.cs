namespace Spindle.Kit.Runtime;

/// <summary>How a program run by <see cref="CMDHelper"/> ended: its exit code and everything it wrote to standard output.</summary>
public sealed record CommandResult(int ExitCode, string Output);
