using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Zawiro.Tests.TestSupport.MissingProgramsSkip", "Zawiro.Tests")]

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The outside programs some tests start (a WebDAV server, a keyring, a notification server, a
/// clipboard, an X server). Where one is not installed the test is reported as skipped, naming the
/// program and the package that brings it: never as passed, never as a failure of the game.
/// </summary>
public static class OutsidePrograms
{
    /// <summary>What a skip reason starts with; the test framework turns such a failure into a skip.</summary>
    public const string SkipMark = "SKIPPED: ";

    /// <summary>Whether the program can be started: by name through PATH, as the tests start most, or at its full path.</summary>
    public static bool IsInstalled(string program) =>
        program.Contains('/')
            ? File.Exists(program)
            : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
              .Any(folder => File.Exists(Path.Combine(folder, program)));

    /// <summary>Skips the running test unless the program is installed.</summary>
    public static void Require(string program, string package)
    {
        if (!IsInstalled(program))
            throw new MissingProgramException(program, package);
    }
}

/// <summary>A test needs a program that this machine does not have.</summary>
public sealed class MissingProgramException(string program, string package)
    : Exception($"{OutsidePrograms.SkipMark}{program} is not installed (package {package}); .ci/run installs it");

/// <summary>xUnit as usual, but a test that failed only because an outside program is missing is reported as skipped.</summary>
public sealed class MissingProgramsSkip(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new SkipSink(executionMessageSink, DiagnosticMessageSink), executionOptions);
    }

    /// <summary>Turns those failures into skips, and names each one where the runner prints its messages.</summary>
    private sealed class SkipSink(IMessageSink inner, IMessageSink diagnostics) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is not ITestFailed failed
                || failed.Messages.FirstOrDefault(m => m?.Contains(OutsidePrograms.SkipMark, StringComparison.Ordinal) == true) is not { } text)
                return inner.OnMessage(message);
            var reason = text[(text.IndexOf(OutsidePrograms.SkipMark, StringComparison.Ordinal) + OutsidePrograms.SkipMark.Length)..];
            diagnostics.OnMessage(new DiagnosticMessage($"SKIPPED {failed.Test.DisplayName}: {reason}"));
            return inner.OnMessage(new TestSkipped(failed.Test, reason));
        }
    }
}
