using System.Globalization;
using Zawiro.Services.Cloud;

namespace Zawiro.Reviews;

/// <summary>
/// Carries the reviews between the learner's computers through their cloud. Each computer appends
/// its own reviews to its own log there and reads the others' logs on from where it stopped; the
/// reviews read are merged into the local log, which replays every word in time order, so the
/// same reviews give the same memory on every computer whatever order they arrived in. Nothing is
/// ever chosen between two sides, and no computer writes another's log.
/// </summary>
public sealed class ReviewLogSync(ReviewStore reviews, Preferences preferences, MainThreadQueue mainThread, GameLog log,
    ContentLimits limits, Func<DateTimeOffset> now)
{
    /// <summary>This computer's identity in the cloud: it names its log.</summary>
    public const string ComputerIdKey = "ComputerId";

    /// <summary>Where the reads of the other logs ended, for the local log that took them in.</summary>
    public const string ReadUpToKey = "ReviewLogsRead";

    /// <summary>The last sync that went through: when, and how many computers' reviews the cloud holds.</summary>
    public const string LastSyncKey = "ReviewLogsSynced";

    /// <summary>More computers than a learner has; past it the rest are left unread, and logged.</summary>
    public const int MaxLogs = 64;

    /// <summary>Bad lines named one by one in the log per sync; the rest are counted.</summary>
    private const int NamedBadLines = 5;

    private bool running;
    private IReviewLogStore? again;
    private readonly List<Action> waiting = [];

    /// <summary>A sync is under way.</summary>
    public bool IsRunning => running;

    /// <summary>This computer's identity, made once and kept in the preferences.</summary>
    public string ComputerId
    {
        get
        {
            var id = preferences.GetString(ComputerIdKey);
            if (ReviewLogFormat.IsComputerId(id))
                return id;
            if (id.Length > 0)
                log.Warning($"Reviews: the preferences' computer identity \"{Shown(id)}\" is not one the game makes; this computer takes a new one");
            id = ReviewLogFormat.NewComputerId();
            preferences.SetString(ComputerIdKey, id);
            return id;
        }
    }

    /// <summary>The last sync that went through, or null before the first; read from the preferences, so it outlives the run.</summary>
    public static LastReviewSync? Last(Preferences preferences) => LastReviewSync.Parse(preferences.GetString(LastSyncKey));

    /// <summary>
    /// Writes this computer's new reviews to its log in <paramref name="cloud"/> and takes in the
    /// other computers' new ones. A sync asked for while one runs follows it. Main thread only;
    /// <paramref name="done"/> runs on it when the reviews read are in the local log (or the sync failed, logged).
    /// </summary>
    public void Run(IReviewLogStore cloud, Action? done = null)
    {
        if (done != null)
            waiting.Add(done);
        if (running)
        {
            again = cloud;
            return;
        }
        running = true;
        var computer = ComputerId;
        var readUpTo = preferences.GetString(ReadUpToKey);
        mainThread.Run(() => Exchange(cloud, computer, readUpTo), TakeIn, e =>
        {
            log.Error($"Reviews: the logs in {cloud.Description} cannot be read or written; the reviews stay on this computer until the next sync", e);
            Finish();
        });
    }

    private sealed record Exchanged(string Device, IReadOnlyList<LoggedReview> Incoming, int NewCount, ReadPositions ReadUpTo, int Computers);

    /// <summary>The cloud's half, off the main thread: write ours, read theirs.</summary>
    private async Task<Exchanged?> Exchange(IReviewLogStore cloud, string computer, string storedReadUpTo)
    {
        var cancel = CancellationToken.None;
        var local = await reviews.ReadLogAsync();
        if (reviews.Device is not { } device)
        {
            log.Warning("Reviews: this run keeps its reviews in memory only, so they are not synced");
            return null;
        }
        var held = new HashSet<(string, long)>(local.Select(r => (r.Device, r.Seq)));
        var readUpTo = ReadPositions.Parse(storedReadUpTo, device, CloudKey(cloud));
        var incoming = new List<LoggedReview>();
        var badLines = new List<string>();
        // This computer, and each other one whose log holds something.
        var computers = 1;

        // Our own log: what of ours it lacks is added; what it holds of an earlier log of this computer (a lost reviews.db) comes back.
        var ownName = ReviewLogFormat.FileName(computer);
        var own = await cloud.ReadReviewLogAsync(ownName, 0, limits.MaxReviewLogBytes, cancel);
        var ownParsed = ReviewLogFormat.Parse(own.Data);
        badLines.AddRange(ownParsed.Skipped.Select(s => $"{ownName} {s}"));
        var written = ownParsed.Reviews.Where(r => r.Device == device).Select(r => r.Seq).DefaultIfEmpty(0).Max();
        incoming.AddRange(ownParsed.Reviews.Where(r => r.Device != device));
        var unwritten = local.Where(r => r.Device == device && r.Seq > written).OrderBy(r => r.Seq).ToList();
        if (unwritten.Count > 0)
        {
            var lines = ReviewLogFormat.Lines(unwritten);
            if (own.Length + lines.Length + 1 > limits.MaxReviewLogBytes)
                log.Warning($"Reviews: {ownName} would grow past its {limits.MaxReviewLogBytes} bytes; {unwritten.Count} review(s) stay on this computer");
            else
            {
                await cloud.AppendReviewLogAsync(ownName, lines, cancel);
                log.Info($"Reviews: {unwritten.Count} review(s) written to {ownName}");
            }
        }

        var names = await cloud.ListReviewLogsAsync(MaxLogs + 1, cancel);
        if (names.Count > MaxLogs)
            log.Warning($"Reviews: {cloud.Description} holds more than {MaxLogs} computers' logs; only the first {MaxLogs} are read");
        foreach (var name in names.Take(MaxLogs))
        {
            if (name == ownName)
                continue;
            if (ReviewLogFormat.ComputerOf(name) == null)
            {
                log.Warning($"Reviews: \"{Shown(name)}\" is not named as a computer's review log; it is left alone");
                continue;
            }
            var from = readUpTo.Of(name);
            if (from >= limits.MaxReviewLogBytes)
            {
                log.Warning($"Reviews: {name} is past the {limits.MaxReviewLogBytes} bytes a log may have; what follows is not read");
                computers++;
                continue;
            }
            var chunk = await cloud.ReadReviewLogAsync(name, from, ReadBytes(from), cancel);
            if (chunk.Length < from)
            {
                // Shorter than what was read of it: replaced, not grown. Read again from the start; what is held stays once.
                log.Warning($"Reviews: {name} is shorter than when it was last read; it is read again from its start");
                from = 0;
                chunk = await cloud.ReadReviewLogAsync(name, 0, ReadBytes(0), cancel);
            }
            if (chunk.Length > 0)
                computers++;
            var parsed = ReviewLogFormat.Parse(chunk.Data);
            var consumed = (long)parsed.Consumed;
            if (consumed == 0 && chunk.Data.Length >= ReadBytes(from))
            {
                badLines.Add($"{name}: a line longer than a whole read");
                consumed = chunk.Data.Length;
            }
            badLines.AddRange(parsed.Skipped.Select(s => $"{name} {s}"));
            // Our own reviews come only from our log: another's copy of them could take the counts of reviews still to come.
            var foreign = parsed.Reviews.Where(r => r.Device != device).ToList();
            if (foreign.Count < parsed.Reviews.Count)
                badLines.Add($"{name}: {parsed.Reviews.Count - foreign.Count} line(s) claim to be this computer's reviews");
            incoming.AddRange(foreign);
            readUpTo = readUpTo.With(name, from + consumed);
        }

        foreach (var line in badLines.Take(NamedBadLines))
            log.Warning($"Reviews: skipped {line}");
        if (badLines.Count > NamedBadLines)
            log.Warning($"Reviews: skipped {badLines.Count - NamedBadLines} more bad line(s)");
        var later = now().AddDays(1);
        if (incoming.Count(r => r.Review.At > later) is > 0 and var future)
            log.Warning($"Reviews: {future} review(s) from another computer are dated more than a day ahead; they are kept at their time");

        var fresh = incoming.Where(r => held.Add((r.Device, r.Seq))).ToList();
        return new Exchanged(device, fresh, fresh.Count, readUpTo, computers);
    }

    /// <summary>Names the cloud without spelling its address in the preferences twice: positions in one cloud are not another's.</summary>
    private static string CloudKey(IReviewLogStore cloud) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(cloud.Description)))[..16];

    private int ReadBytes(long from) => (int)Math.Min(limits.MaxReviewLogReadBytes, limits.MaxReviewLogBytes - from);

    /// <summary>The local half, on the main thread: merge, and only once the merge is on the disk move the read positions on.</summary>
    private void TakeIn(Exchanged? exchanged)
    {
        if (exchanged == null)
        {
            Finish();
            return;
        }
        if (exchanged.Incoming.Count == 0)
        {
            Synced(exchanged);
            return;
        }
        log.Info($"Reviews: {exchanged.NewCount} review(s) from other computers are added");
        var merging = reviews.Merge(exchanged.Incoming);
        mainThread.Run(() => merging, merged =>
        {
            if (merged)
                Synced(exchanged);
            else
                Finish();
        }, e =>
        {
            log.Error("Reviews: the reviews read cannot be added", e);
            Finish();
        });
    }

    private void Synced(Exchanged exchanged)
    {
        preferences.SetString(ReadUpToKey, exchanged.ReadUpTo.Stored);
        preferences.SetString(LastSyncKey, new LastReviewSync(now(), exchanged.Computers).Stored);
        Finish();
    }

    private void Finish()
    {
        running = false;
        if (again is { } next)
        {
            again = null;
            Run(next);
            return;
        }
        var done = waiting.ToList();
        waiting.Clear();
        foreach (var action in done)
            action();
    }

    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>
    /// How far each other log was read, for one local log and one cloud: positions kept for another
    /// (a reviews.db made anew, another folder) are not these, and every log is read again from its start.
    /// </summary>
    private sealed record ReadPositions(string Device, string Cloud, IReadOnlyDictionary<string, long> Ends)
    {
        public static ReadPositions Parse(string stored, string device, string cloud)
        {
            var ends = new Dictionary<string, long>(StringComparer.Ordinal);
            var fields = stored.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 2 || fields[0] != device || fields[1] != cloud)
                return new ReadPositions(device, cloud, ends);
            foreach (var field in fields.Skip(2))
            {
                var parts = field.Split('=');
                if (parts.Length == 2 && ReviewLogFormat.ComputerOf(parts[0]) != null
                    && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end))
                    ends[parts[0]] = end;
            }
            return new ReadPositions(device, cloud, ends);
        }

        public long Of(string name) => Ends.GetValueOrDefault(name);

        public ReadPositions With(string name, long end) => this with { Ends = new Dictionary<string, long>(Ends) { [name] = end } };

        public string Stored => string.Join(' ', Ends.OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => $"{e.Key}={e.Value.ToString(CultureInfo.InvariantCulture)}").Prepend(Cloud).Prepend(Device));
    }
}

/// <summary>The last review sync that went through: when (the learner's own clock, with its offset), and from how many computers the cloud holds reviews.</summary>
public sealed record LastReviewSync(DateTimeOffset Time, int Computers)
{
    public string Stored => $"{Time.ToString("o", CultureInfo.InvariantCulture)} {Computers.ToString(CultureInfo.InvariantCulture)}";

    public static LastReviewSync? Parse(string stored)
    {
        var fields = stored.Split(' ');
        return fields.Length == 2
            && DateTimeOffset.TryParseExact(fields[0], "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var computers) && computers <= ReviewLogSync.MaxLogs + 1
            ? new LastReviewSync(time, computers)
            : null;
    }
}
