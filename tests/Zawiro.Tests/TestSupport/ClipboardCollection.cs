using System.Diagnostics;

namespace Zawiro.Tests.TestSupport;

/// <summary>Tests that read the display's one clipboard take turns, so none reads another's text.</summary>
[CollectionDefinition(Name)]
public sealed class ClipboardCollection : ICollectionFixture<ClipboardDisplay>
{
    public const string Name = "Clipboard";
}

/// <summary>The display whose clipboard the sharing tests fill; at the end no program of theirs still holds it.</summary>
public sealed class ClipboardDisplay : IDisposable
{
    private readonly Lazy<DesktopDisplay> display = new(() => new DesktopDisplay());

    /// <summary>The display, for a test that reads its clipboard: skipped where xclip is missing.</summary>
    public string Name
    {
        get
        {
            OutsidePrograms.Require("xclip", "xclip");
            return display.Value.Name;
        }
    }

    public void Dispose()
    {
        if (!display.IsValueCreated || !OutsidePrograms.IsInstalled("xclip"))
            return;
        // The last xclip the game started serves the clipboard until another takes it: one that serves a
        // single read takes it over, and once a read gets its text, both it and the old owner have ended.
        const string marker = "zawiro-tests-done";
        var owner = Xclip("-selection", "clipboard", "-in", "-quiet", "-loops", "1");
        owner.StandardInput.Write(marker);
        owner.StandardInput.Close();
        var waited = Stopwatch.StartNew();
        while (!owner.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            using var read = Xclip("-selection", "clipboard", "-out");
            if (read.StandardOutput.ReadToEnd() == marker)
                break;
            read.WaitForExit(1000);
            Thread.Sleep(50);
        }
        if (!owner.WaitForExit(2000))
            owner.Kill();
        owner.Dispose();
        display.Value.Dispose();
    }

    private Process Xclip(params string[] args)
    {
        var info = new ProcessStartInfo("xclip", args) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display.Value.Name;
        RealDesktop.Mark(info.Environment, "clipboard");
        return Process.Start(info)!;
    }
}
