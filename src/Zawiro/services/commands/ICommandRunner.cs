namespace Zawiro.Services.Commands;

/// <summary>How a helper program ended: 127 when it could not start, 124 when it ran out of time.</summary>
public sealed record CommandResult(int ExitCode, string Output, string Errors)
{
    /// <summary>What the program said about its failure, or its exit code.</summary>
    public string Reason => Errors.Trim() is { Length: > 0 } text ? text : $"{ExitCode}";
}

/// <summary>Starts the desktop's helper programs. Headless games get one that only records.</summary>
public interface ICommandRunner
{
    /// <summary>
    /// Runs a program to its end. Without <paramref name="captureOutput"/> its output is not read, for
    /// programs (such as xclip) whose background child keeps the output open long after they end.
    /// </summary>
    Task<CommandResult> RunAsync(string executable, IEnumerable<string> arguments, string? input = null, TimeSpan? timeout = null, bool captureOutput = true);

    /// <summary>Starts a program that goes on by itself, such as the game opened from a reminder.</summary>
    bool StartDetached(string executable, IEnumerable<string> arguments);
}
