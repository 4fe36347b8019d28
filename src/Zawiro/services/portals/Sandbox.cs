namespace Zawiro.Services.Portals;

/// <summary>
/// Whether the game runs inside a Flatpak sandbox (which puts /.flatpak-info at the root), and which
/// session-bus names the sandbox lets it talk to directly; everything else goes through the portals.
/// </summary>
public sealed class Sandbox
{
    private const int MaxInfoBytes = 64 * 1024;
    private readonly HashSet<string> talkNames;

    private Sandbox(bool isSandboxed, HashSet<string> talkNames)
    {
        IsSandboxed = isSandboxed;
        this.talkNames = talkNames;
    }

    public bool IsSandboxed { get; }

    public static Sandbox None { get; } = new(false, []);

    /// <summary>Reads the sandbox's info file; a missing one means no sandbox, an unreadable one a sandbox that grants nothing.</summary>
    public static Sandbox Detect(string infoPath = "/.flatpak-info")
    {
        var info = new FileInfo(infoPath);
        if (!info.Exists && info.LinkTarget == null)
            return None;
        if (info.LinkTarget != null || info.Length > MaxInfoBytes)
            return new Sandbox(true, []);
        try
        {
            return new Sandbox(true, TalkNames(File.ReadAllLines(infoPath)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Sandbox(true, []);
        }
    }

    /// <summary>Outside a sandbox every name is reachable; inside, only those its session bus policy lets it talk to or own.</summary>
    public bool MayTalkTo(string busName) => !IsSandboxed || talkNames.Contains(busName);

    private static HashSet<string> TalkNames(string[] lines)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var inPolicy = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('['))
                inPolicy = line == "[Session Bus Policy]";
            else if (inPolicy && line.Split('=', 2) is [var name, var level] && level.Trim() is "talk" or "own")
                names.Add(name.Trim());
        }
        return names;
    }
}
