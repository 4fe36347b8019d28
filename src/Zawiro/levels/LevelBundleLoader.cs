using System.Collections;
using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Services.Web;

namespace Zawiro.Levels;

/// <summary>
/// Fetches the recordings of levels 11 and above, one zip bundle a level, and adds them to the
/// game manager's pool. A bundle counts only when it holds a recording for every word of its level
/// and stays within the content limits; it is inflated and its recordings decoded off the main
/// thread. A bundle is fetched once a run; one that failed is fetched again when asked.
/// </summary>
public sealed class LevelBundleLoader : Behaviour
{
    private readonly HashSet<int> fetched = [];
    private readonly HashSet<int> failed = [];
    private readonly HashSet<int> wordless = [];
    private readonly Dictionary<int, WebRequest> inFlight = [];
    private readonly Dictionary<int, BackgroundWork<LevelBundle>> reading = [];

    private static readonly EngineSlot<LevelBundleLoader> InstanceSlot = new();

    /// <summary>The running engine's LevelBundleLoader.</summary>
    public static LevelBundleLoader Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    /// <summary>The level menu's line that says a download of an open level is under way or failed; its parent shows only then.</summary>
    public TextLabel? StatusLine { get; set; }

    /// <summary>The requests under way, by level number.</summary>
    public IReadOnlyDictionary<int, WebRequest> Pending => inFlight;

    protected internal override void Awake() => Instance = this;

    public bool IsFetched(int levelnum) => fetched.Contains(levelnum);

    public bool HasFailed(int levelnum) => failed.Contains(levelnum);

    /// <summary>Whether the level's bundle is being downloaded or read.</summary>
    public bool IsFetching(int levelnum) => inFlight.ContainsKey(levelnum) || reading.ContainsKey(levelnum);

    public bool IsBusy => inFlight.Count > 0 || reading.Count > 0;

    /// <summary>Blocks until every download and bundle reading under way has ended; only for tools and tests outside the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan timeout) =>
        inFlight.Values.ToArray().All(r => r.WaitForCompletion(timeout)) && reading.Values.ToArray().All(w => w.WaitForCompletion(timeout));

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
        if (fetched.Contains(levelnum) || IsFetching(levelnum))
            yield break;
        // No words, nothing to check a bundle against and nothing to play it for.
        if (_GameManager.Instance is { } manager && !manager.HasWords(levelnum - 1))
        {
            if (wordless.Add(levelnum))
                engine.Log.Warning($"Level {levelnum} has no words; its recordings are not fetched");
            yield break;
        }
        var address = AddressOf(levelnum);
        var limits = engine.Settings.Limits;
        using var request = WebRequest.Get(address, limits.MaxDownloadBytes, TimeSpan.FromSeconds(limits.TransferTimeoutSeconds)).SendWebRequest();
        inFlight[levelnum] = request;
        try
        {
            yield return request;
        }
        finally
        {
            inFlight.Remove(levelnum);
            // The level menu's bar and line follow the outcome on the next frame.
            engine.WantNextFrame();
        }
        if (request.error != null)
        {
            engine.Log.Error(request.error);
            failed.Add(levelnum);
            yield break;
        }
        var bytes = request.data ?? [];
        var words = WordKeysOf(levelnum);
        var work = BackgroundWork<LevelBundle>.Run(() => LevelBundle.Read(bytes, words, limits));
        reading[levelnum] = work;
        try
        {
            yield return work;
        }
        finally
        {
            reading.Remove(levelnum);
            engine.WantNextFrame();
        }
        LevelBundle bundle;
        try
        {
            bundle = work.Result;
        }
        catch (InvalidDataException e)
        {
            engine.Log.Error($"The bundle of level {levelnum} from {address} is damaged: {e.Message}");
            failed.Add(levelnum);
            yield break;
        }
        foreach (var skipped in bundle.Skipped)
            engine.Log.Warning($"The bundle of level {levelnum}: {skipped}");
        _GameManager.Instance.listAudioCLip.AddRange(bundle.Recordings);
        fetched.Add(levelnum);
        failed.Remove(levelnum);
    }

    private void ShowStatus(List<LevelButtonScript> buttons)
    {
        if (StatusLine == null)
            return;
        // Only the levels the learner can open.
        var (downloading, missing) = (false, false);
        if (inFlight.Count + reading.Count + failed.Count > 0)
            for (var i = 10; i < buttons.Count; i++)
                if (buttons[i].Unlocked)
                    (downloading, missing) = (downloading || IsFetching(i + 1), missing || failed.Contains(i + 1));
        var key = downloading ? "Downloading" : missing ? "DownloadFailed" : null;
        StatusLine.gameObject.Parent?.SetActive(key != null);
        if (key == null)
            return;
        string text;
        try
        {
            text = LocalizationManager.instance.GetWord(key);
        }
        catch (KeyNotFoundException)
        {
            text = "";
        }
        if (StatusLine.text != text)
            StatusLine.text = text;
    }

    /// <summary>The keys of a level's 24 words, as the word resources give them.</summary>
    private static string[] WordKeysOf(int levelnum)
    {
        var keys = _GameManager.Instance?.keys ?? [];
        var start = (levelnum - 1) * 24;
        return start < 0 || start >= keys.Length ? [] : keys[start..Math.Min(keys.Length, start + 24)];
    }

    /// <summary>Shows each downloading level's progress on its button.</summary>
    protected internal override void Update()
    {
        if (inFlight.Count > 0)
            engine.WantNextFrame();
        var buttons = _GameManager.Instance?.LevelBtnList;
        if (buttons == null)
            return;
        ShowStatus(buttons);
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
