/*
 * Runs one command per call through the runner, blocking the caller for the handler query but
 * awaiting a link's opening.
 */
using Zawiro.Services.Commands;

namespace Zawiro.Services.Sharing;

/// <summary>Links opened by the system's URL opener (xdg-open unless a setting names another), handlers asked of xdg-mime.</summary>
public sealed class DesktopUrlOpener(ICommandRunner runner, string? opener = null, string handlerQuery = "xdg-mime") : IUrlOpener
{
    public const string SystemOpener = "xdg-open";

    /// <summary>
    /// A null, empty or blank setting falls back to xdg-open.
    /// </summary>
    public string Opener { get; } = string.IsNullOrWhiteSpace(opener) ? SystemOpener : opener;

    public bool HasHandler(string scheme)
    {
        var answer = runner.RunAsync(handlerQuery, ["query", "default", "x-scheme-handler/" + scheme], timeout: TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        // The query can succeed yet print nothing, so blank output also counts as no handler.
        return answer.ExitCode == 0 && answer.Output.Trim().Length > 0;
    }

    public async Task<string?> OpenAsync(string url)
    {
        var result = await runner.RunAsync(Opener, [url], timeout: TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        return result.ExitCode == 0 ? null : result.Reason;
    }
}
