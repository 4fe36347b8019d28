using System.Collections.Concurrent;
using Zawiro.Services.Commands;
using Zawiro.Services.Sharing;

namespace Zawiro.Tests.TestSupport;

/// <summary>A headless game's helper programs: each call is kept, none is started.</summary>
public sealed class RecordingCommandRunner : ICommandRunner
{
    private readonly ConcurrentQueue<(string Executable, string[] Arguments)> calls = new();

    public IReadOnlyList<(string Executable, string[] Arguments)> Calls => [.. calls];

    public Task<CommandResult> RunAsync(string executable, IEnumerable<string> arguments, string? input = null, TimeSpan? timeout = null, bool captureOutput = true)
    {
        calls.Enqueue((executable, arguments.ToArray()));
        return Task.FromResult(new CommandResult(127, "", $"{executable} is not started by a headless game"));
    }

    public bool StartDetached(string executable, IEnumerable<string> arguments)
    {
        calls.Enqueue((executable, arguments.ToArray()));
        return false;
    }
}

/// <summary>A headless game's URL opener: keeps the links it is given; a browser is registered for https only when a test says so.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly ConcurrentQueue<string> opened = new();

    /// <summary>The link schemes a program is registered for.</summary>
    public HashSet<string> Schemes { get; init; } = [];

    /// <summary>Whether opening works; when not, the game hands the link to the clipboard instead.</summary>
    public bool Opens { get; set; } = true;

    public IReadOnlyList<string> Opened => [.. opened];

    public bool HasHandler(string scheme)
    {
        lock (Schemes)
            return Schemes.Contains(scheme);
    }

    public Task<string?> OpenAsync(string url)
    {
        opened.Enqueue(url);
        return Task.FromResult(Opens ? null : "no program opens links in a headless game");
    }
}

/// <summary>A headless game's clipboard: keeps what it is given, in order.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly ConcurrentQueue<string> copied = new();

    public IReadOnlyList<string> Copied => [.. copied];

    public Task<string?> CopyAsync(string text)
    {
        copied.Enqueue(text);
        return Task.FromResult<string?>(null);
    }
}
