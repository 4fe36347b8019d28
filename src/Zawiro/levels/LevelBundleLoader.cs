using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Levels;

/// <summary>
/// Fetches the recordings of levels 11 and above, one zip bundle a level, and adds them to the
/// game manager's pool. A bundle is fetched once a run; one that failed is fetched again when asked.
/// </summary>
public sealed class LevelBundleLoader : Behaviour
{
    private readonly HashSet<int> fetched = [];
    private readonly HashSet<int> failed = [];
    private readonly Dictionary<int, WebRequest> inFlight = [];

    private static readonly EngineSlot<LevelBundleLoader> InstanceSlot = new();

    /// <summary>The running engine's LevelBundleLoader.</summary>
    public static LevelBundleLoader Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>The requests under way, by level number.</summary>
    public IReadOnlyDictionary<int, WebRequest> Pending => inFlight;

    protected internal override void Awake() => Instance = this;

    public bool IsFetched(int levelnum) => fetched.Contains(levelnum);

    public bool HasFailed(int levelnum) => failed.Contains(levelnum);

    public bool IsFetching(int levelnum) => inFlight.ContainsKey(levelnum);

    /// <summary>The address of a level's bundle: the content host's base address and the level number.</summary>
    public string AddressOf(int levelnum) => BaseAddress(engine.Settings) + levelnum.ToString(CultureInfo.InvariantCulture);

    public static string BaseAddress(GameSettings settings)
    {
        var host = settings.ContentHost;
        // A relative folder of the game's own, such as the shipped content.
        if (host.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && !host.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var folder = Path.GetFullPath(Path.Combine(settings.BaseFolder, host["file:".Length..]));
            host = new Uri(folder.EndsWith('/') ? folder : folder + "/").AbsoluteUri;
        }
        return host.EndsWith('/') ? host : host + "/";
    }

    public IEnumerator GetAssetBundle(int levelnum)
    {
        if (fetched.Contains(levelnum) || inFlight.ContainsKey(levelnum))
            yield break;
        var address = AddressOf(levelnum);
        using var request = WebRequest.Get(address).SendWebRequest();
        inFlight[levelnum] = request;
        try
        {
            yield return request;
        }
        finally
        {
            inFlight.Remove(levelnum);
        }
        if (request.error != null)
        {
            engine.Log.Error(request.error);
            failed.Add(levelnum);
            yield break;
        }
        List<AudioClip> recordings;
        try
        {
            recordings = ReadBundle(request.data ?? []);
        }
        catch (InvalidDataException e)
        {
            engine.Log.Error($"The bundle of level {levelnum} from {address} is damaged: {e.Message}");
            failed.Add(levelnum);
            yield break;
        }
        _GameManager.Instance.listAudioCLip.AddRange(recordings);
        fetched.Add(levelnum);
        failed.Remove(levelnum);
    }

    /// <summary>
    /// The recordings of a bundle in archive order, kept in memory; an entry's name only names its
    /// recording. Folders, nested paths and entries that are not OGG (by content or by name) stay out,
    /// so that nothing else can be played in place of a word.
    /// </summary>
    public static List<AudioClip> ReadBundle(byte[] bundle)
    {
        var recordings = new List<AudioClip>();
        using var archive = new ZipArchive(new MemoryStream(bundle, writable: false), ZipArchiveMode.Read);
        foreach (var entry in archive.Entries)
        {
            if (entry.Name.Length == 0 || entry.FullName != entry.Name)
                continue;
            using var data = entry.Open();
            using var copy = new MemoryStream();
            data.CopyTo(copy);
            var bytes = copy.ToArray();
            if (IsOgg(bytes) || entry.Name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
                recordings.Add(AudioClip.FromBytes(Path.GetFileNameWithoutExtension(entry.Name), bytes));
        }
        return recordings;
    }

    private static bool IsOgg(byte[] bytes) => bytes.AsSpan().StartsWith("OggS"u8);

    /// <summary>Shows each downloading level's progress on its button.</summary>
    protected internal override void Update()
    {
        var buttons = _GameManager.Instance?.LevelBtnList;
        if (buttons == null)
            return;
        for (var i = 10; i < buttons.Count; i++)
        {
            var bar = buttons[i].downloadProgress;
            if (bar == null)
                continue;
            var downloading = inFlight.TryGetValue(i + 1, out var request);
            bar.SetActive(downloading);
            if (downloading)
                bar.Layout = bar.Layout with { Width = Math.Max(0.08f, request!.downloadProgress) * (bar.Parent?.Layout.Width ?? 100) };
        }
    }
}
