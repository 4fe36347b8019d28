namespace Zawiro.Tests.TestSupport;

/// <summary>
/// Marks the programs a test starts on purpose against a real desktop service of its own (a display's
/// clipboard, a folder of link handlers). CI puts recorders for the desktop's programs on PATH; a
/// marked call goes through to the real program, any other fails the run.
/// </summary>
public static class RealDesktop
{
    public const string Variable = "ZAWIRO_REAL_DESKTOP";

    public static void Mark(IDictionary<string, string?> environment, string service) => environment[Variable] = service;
}
