using System.Diagnostics;
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Platform.Files;
using Zawiro.Platform.Timing;
using Zawiro.Reviews;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Services;

// Usage: ReviewBench [REVIEWS] [ROUNDS]. Generates a review log of REVIEWS answers (default 100000)
// over every word of the shipped levels, then times on the main thread, ROUNDS times each (default 30):
// opening the level menu (its "Review · N" count included) and starting a review (Open: due words,
// their entries, the first question). The first of each is the one a learner meets in a fresh
// process; run it with 0 for the floor (a fresh process each, as tools/bench/review does).
// ReviewBench --make DIR [REVIEWS] only writes the generated log into DIR (for memory runs of the game itself).
if (args.Length >= 2 && args[0] == "--make")
{
    Generate(args[1], Path.Combine(FindRoot(), "assets"), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100_000, new DateTime(2026, 12, 25, 10, 0, 0));
    return 0;
}
var reviews = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
var root = FindRoot();
var assets = Path.Combine(root, "assets");
var today = new DateTime(2026, 12, 25, 10, 0, 0);

foreach (var count in new[] { reviews })
{
    var data = Path.Combine(Path.GetTempPath(), "zawiro-review-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var generate = Stopwatch.StartNew();
    if (count > 0)
        Generate(data, assets, count, today);
    generate.Stop();
    Engine? engine = null;
    var services = GameServices.Create(new ServiceOptions
    {
        DataPath = data,
        AssetsPath = assets,
        Settings = GameSettings.Load(Path.Combine(assets, "settings.json")),
        LocalNow = () => new DateTimeOffset(today, TimeSpan.Zero),
        EchoLog = false,
        LocalClock = clock => LocalClock.StartingAt(today, TimeZoneInfo.Utc, () => clock.RealTime),
    });
    engine = new Engine(services);
    engine.Load(GameScene.Build(engine, WordLang.Eng));
    engine.Step(0);
    var opened = Stopwatch.StartNew();
    services.Reviews.WaitUntilLoaded(TimeSpan.FromSeconds(60));
    opened.Stop();
    SaveLoadHandler.Instance.LastUnlockedLevel = 14;
    Press(engine, "Lang");
    // The recordings of levels 11 and up arrive from the content folder.
    for (var i = 0; i < 600 && (services.MainThread.InFlight > 0 || services.MainThread.HasQueued || engine.Routines.AwaitWork); i++)
    {
        services.MainThread.WaitForCompletion(TimeSpan.FromMilliseconds(100));
        engine.Step(1.0 / 60);
    }
    engine.Step(0.5);

    var menu = new List<double>();
    var start = new List<double>();
    var due = 0;
    for (var r = 0; r < rounds; r++)
    {
        Press(engine, "LanguageBtn");
        engine.Step(0.5);
        var t = Stopwatch.StartNew();
        Press(engine, "Lang");
        engine.Step(0);
        menu.Add(t.Elapsed.TotalMilliseconds);
        engine.Step(0.5);
        due = engine.Scene.Find(GameScene.LevelMenu)!.RequireComponent<ReviewMenuButtons>().Due;
        if (due == 0)
            continue;
        t.Restart();
        Press(engine, "ReviewBtn");
        engine.Step(0);
        start.Add(t.Elapsed.TotalMilliseconds);
        engine.Step(0.2);
        Press(engine, "ReviewClose");
        engine.Step(0.5);
    }
    Console.WriteLine($"{count} reviews (made in {generate.Elapsed.TotalSeconds:F1} s; log opened and its states read off the main thread in {opened.Elapsed.TotalMilliseconds:F0} ms), {due} words due:");
    Console.WriteLine($"  level menu opened (press + frame): first {menu[0]:F2} ms, then median {Median(menu[1..]):F2} ms, max {menu[1..].Max():F2} ms over {menu.Count - 1}");
    if (start.Count > 1)
        Console.WriteLine($"  review started (press + frame):   first {start[0]:F2} ms, then median {Median(start[1..]):F2} ms, max {start[1..].Max():F2} ms over {start.Count - 1}");
    Console.WriteLine($"  managed heap after: {GC.GetTotalMemory(true) / 1048576.0:F1} MiB; database {new FileInfo(Path.Combine(data, "reviews.db")).Length / 1048576.0:F1} MiB");
    services.Dispose();
    services.Log.Dispose();
    Directory.Delete(data, recursive: true);
}
return 0;

static void Press(Engine engine, string name)
{
    if (!engine.Input.PressByName(name))
        throw new InvalidOperationException($"no reachable button named {name}");
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}

// Every word of the word files answered again and again over the last 400 days, most right.
static void Generate(string data, string assets, int count, DateTime today)
{
    var keys = File.ReadAllLines(Path.Combine(assets, "Keys.txt")).Where(k => k.Length > 0).ToArray();
    using var log = new GameLog(null, echoToConsole: false);
    using var store = ReviewStore.Open(data, log, new FsrsScheduler());
    store.WaitUntilLoaded(TimeSpan.FromSeconds(30));
    var random = new Random(27);
    var first = new DateTimeOffset(today.AddDays(-400), TimeSpan.Zero);
    for (var i = 0; i < count; i++)
    {
        var at = first.AddSeconds(400.0 * 86400 * i / count);
        var g = random.NextDouble();
        var grade = g < 0.12 ? ReviewGrade.Again : g < 0.25 ? ReviewGrade.Hard : g < 0.9 ? ReviewGrade.Good : ReviewGrade.Easy;
        var word = keys[random.Next(keys.Length)];
        store.Record(new Review(word, at, DateOnly.FromDateTime(at.UtcDateTime), grade, (ReviewSource)(1 + random.Next(3)), random.Next(500, 4000),
            grade == ReviewGrade.Again ? keys[random.Next(keys.Length)] : null));
    }
    store.WaitForAcknowledged(count, TimeSpan.FromMinutes(5));
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zawiro.sln")))
        dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Zawiro.sln not found");
}
