/*
 * Runs a program to its end and captures its exit code and both output streams, failing the test
 * if it takes longer than 60 seconds.
 */
using System.Diagnostics;

namespace Zawiro.Tests.TestSupport;

/// <summary>An authoring tool run as a developer runs it: its exit code and what it printed.</summary>
public sealed record ToolRun(int ExitCode, string Output, string Errors)
{
    public static ToolRun Start(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait, since a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), $"{program} {string.Join(' ', info.ArgumentList)} did not finish");
        return new ToolRun(process.ExitCode, output.Result, errors.Result);
    }
}
