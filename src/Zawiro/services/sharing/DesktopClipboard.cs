/*
 * Feeds text to the session's clipboard program on standard input and turns its exit code into
 * null or a reason.
 */
using Zawiro.Services.Commands;

namespace Zawiro.Services.Sharing;

/// <summary>The desktop's clipboard: wl-copy on Wayland, xclip on X.</summary>
public sealed class DesktopClipboard(ICommandRunner runner) : IClipboard
{
    public async Task<string?> CopyAsync(string text)
    {
        var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var (program, args) = wayland ? ("wl-copy", Array.Empty<string>()) : ("xclip", new[] { "-selection", "clipboard", "-in" });
        // Both programs leave a process serving the selection, which could hold a captured output
        // pipe open.
        var result = await runner.RunAsync(program, args, input: text, timeout: TimeSpan.FromSeconds(10), captureOutput: false).ConfigureAwait(false);
        return result.ExitCode == 0 ? null : result.Reason;
    }
}
