using System.Diagnostics;
using System.Globalization;
using Zawiro.Desktop;
using Zawiro.Desktop.Text;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Platform.Audio;
using Zawiro.Platform.Files;
using Zawiro.Scenes;
using Zawiro.Services;

// Usage: ReturnBench [ROUNDS]. What the frame pays when the caches let something go and the learner
// comes back to it: every text of a screen shaped and rasterised again (all of them at once, as on
// a return to a screen whose texts all went; the upload comes on top), and each recording decoded
// again and brought to the device's rate, as a word played after it was let go. No window, no device.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var assets = Path.Combine(FindRoot(), "assets");
var data = Path.Combine(Path.GetTempPath(), "zawiro-return-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
using var faces = new FontFaces(Path.Combine(assets, "fonts"));
var window = CanvasTransform.ForWindow(1280, 720);
Console.WriteLine($"{"screen",-24} {"texts",5} {"first ms",9} {"median ms",9} {"max ms",7}");
foreach (var language in new[] { WordLang.Eng, WordLang.Fr })
{
    var services = GameServices.Create(new ServiceOptions
    {
        DataPath = data,
        AssetsPath = assets,
        Settings = GameSettings.Load(Path.Combine(assets, "settings.json")),
        EchoLog = false,
        LocalNow = () => DateTimeOffset.Now,
    });
    var engine = new Engine(services);
    var scene = GameScene.Build(engine, language);
    scene.Random = new Random(11);
    engine.Load(scene);
    engine.Step(0);
    foreach (var (screen, presses) in new (string, string[])[]
    {
        ("languages", []),
        ("level menu", ["Lang"]),
        ("level", ["0"]),
        ("memory board", ["MemoryGame"]),
        ("quiz", ["Homebtn", "SoundReco"]),
        ("teaching", ["Homebtn", "WordReco"]),
    })
    {
        foreach (var name in presses)
        {
            if (!engine.Input.PressByName(name))
                throw new InvalidOperationException($"no reachable button named {name}");
            engine.Step(0.5);
        }
        var times = new List<double>();
        var count = 0;
        for (var r = 0; r < rounds; r++)
        {
            // A cache of its own each round: nothing of the screen is kept, as after every text went.
            using var texts = new TextTextureCache(new TextRasterizer(faces));
            var renderer = new SceneRenderer(texts);
            var t = Stopwatch.GetTimestamp();
            renderer.Rasterise(scene, window);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            count = texts.Waiting;
        }
        Report($"{language} {screen}", count, times);
    }
    services.Log.Dispose();
}

var log = new GameLog(null, echoToConsole: false);
var decodes = new List<double>();
var words = Directory.GetFiles(Path.Combine(assets, "recordings"), "*.ogg").Order().ToList();
foreach (var path in words)
{
    var bytes = File.ReadAllBytes(path);
    var t = Stopwatch.GetTimestamp();
    if (AudioClip.FromBytes(Path.GetFileName(path), bytes).TryDecode(30, log) is { } pcm)
        _ = DeviceSound.At(pcm, AlsaAudioBackend.Rate);
    decodes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
}
Report("a word decoded again", words.Count, decodes);
Directory.Delete(data, recursive: true);
return 0;

static void Report(string what, int count, List<double> times)
{
    var sorted = times.Order().ToList();
    Console.WriteLine($"{what,-24} {count,5} {times[0],9:F2} {sorted[sorted.Count / 2],9:F2} {sorted[^1],7:F2}");
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zawiro.sln")))
        dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Zawiro.sln not found");
}
