/*
 * Runs a helper program to its end and collects its result, or starts one detached and reports
 * only whether it started. Both ways take their settings from StartInfo, which reads Environment
 * at each start, so an entry added later reaches only later programs. In RunAsync a failed start
 * or a timeout becomes a result with its own exit code, so callers check the code.
 */
using System.Diagnostics;

namespace Zawiro.Services.Commands;

/// <summary>
/// Starts the system's helper programs (the URL opener, the clipboard, systemctl) with an argument
/// list, never through a shell, so no text of ours can turn into a command.
/// </summary>
public sealed class CommandRunner : ICommandRunner
{
    /// <summary>Variables set for every program started, over the game's own environment.</summary>
    public Dictionary<string, string> Environment { get; } = [];

    public async Task<CommandResult> RunAsync(string executable, IEnumerable<string> arguments, string? input = null, TimeSpan? timeout = null, bool captureOutput = true)
    {
        Process process;
        try
        {
            var info = StartInfo(executable, arguments, redirect: true);
            // Overrides what StartInfo set for these two streams; standard input stays redirected
            // either way.
            info.RedirectStandardOutput = info.RedirectStandardError = captureOutput;
            process = Process.Start(info) ?? throw new InvalidOperationException($"{executable} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new CommandResult(127, "", e.Message);
        }
        using (process)
        {
            // Both reads begin before the input is written and the exit awaited: a program that
            // fills an unread pipe would block and never end.
            var output = captureOutput ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
            var errors = captureOutput ? process.StandardError.ReadToEndAsync() : Task.FromResult("");
            try
            {
                if (input != null)
                    await process.StandardInput.WriteAsync(input).ConfigureAwait(false);
                // Closed even without input, so a program that reads to the end of its input does
                // not wait forever.
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // A program that does not read its input has closed it; its exit code tells the rest.
            }
            // The time, 30 seconds unless given, counts from here, after the input was handed
            // over.
            using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(30));
            try
            {
                await process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Children go too; output read so far is dropped.
                process.Kill(entireProcessTree: true);
                return new CommandResult(124, "", $"{executable} did not finish in time");
            }
            return new CommandResult(process.ExitCode, await output.ConfigureAwait(false), await errors.ConfigureAwait(false));
        }
    }

    public bool StartDetached(string executable, IEnumerable<string> arguments)
    {
        try
        {
            // Disposing releases only our handle; the program runs on.
            using var process = Process.Start(StartInfo(executable, arguments, redirect: false));
            return process != null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private ProcessStartInfo StartInfo(string executable, IEnumerable<string> arguments, bool redirect)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardInput = redirect,
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        // Indexing replaces an inherited variable of the same name, where Add would throw.
        foreach (var (name, value) in Environment)
            info.Environment[name] = value;
        return info;
    }
}
