using System.Diagnostics;
using System.Globalization;
using Tmds.DBus.Protocol;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Platform.Files;
using Zawiro.Services;
using Zawiro.Services.Accessibility;
using Zawiro.Scenes;

// Usage: TreeBench [ROUNDS]. On the real scene of each screen, times ROUNDS times (default 2000) what
// the bridge does after a drawn frame: reading the whole tree, as it does while a reader is about,
// and its refresh with no reader (nothing read), with the bytes each allocates. The bridge runs over
// a connection that never connects: no bus is needed, and none is reached.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
var assets = Path.Combine(FindRoot(), "assets");
var data = Path.Combine(Path.GetTempPath(), "zawiro-tree-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
var services = GameServices.Create(new ServiceOptions
{
    DataPath = data,
    AssetsPath = assets,
    Settings = GameSettings.Load(Path.Combine(assets, "settings.json")),
    EchoLog = false,
    LocalNow = () => DateTimeOffset.Now,
});
var engine = new Engine(services);
var scene = GameScene.Build(engine, WordLang.Eng);
scene.Random = new Random(11);
engine.Load(scene);
engine.Step(0);
using var bridge = new AccessibilityBridge(engine, "Zawiro", new DBusConnection("unix:path=/nonexistent/zawiro-tree-bench"));
var builder = AccessibleTree.Builder();
Console.WriteLine($"{"screen",-16} {"nodes",5} {"read µs",9} {"read bytes",10} {"no reader ns",12} {"no reader bytes",15}");
foreach (var (screen, presses) in new (string, string[])[]
{
    ("languages", []),
    ("level menu", ["Lang"]),
    ("level", ["0"]),
    ("memory board", ["MemoryGame"]),
    ("quiz", ["Homebtn", "SoundReco"]),
})
{
    foreach (var name in presses)
    {
        if (!engine.Input.PressByName(name))
            throw new InvalidOperationException($"no reachable button named {name}");
        engine.Step(0.5);
    }
    var (readMicros, readBytes, nodes) = Time(() => builder.Read(engine, "Zawiro", (0, 0, 1280, 720), bridge.ToScreen).Nodes.Count);
    var (idleMicros, idleBytes, _) = Time(() =>
    {
        bridge.Refresh();
        return 0;
    });
    Console.WriteLine($"{screen,-16} {nodes,5} {readMicros,9:F1} {readBytes,10} {idleMicros * 1000,12:F0} {idleBytes,15}");
}
Directory.Delete(data, recursive: true);
return 0;

// The mean time of one call over the rounds (the fastest of five batches), the bytes one call allocates, and what it gave.
(double Micros, long Bytes, int Result) Time(Func<int> work)
{
    var result = work();
    var best = double.MaxValue;
    long bytes = 0;
    for (var batch = 0; batch < 5; batch++)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        for (var r = 0; r < rounds; r++)
            result = work();
        best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds * 1000 / rounds);
        bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / rounds;
    }
    return (best, bytes, result);
}

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zawiro.sln")))
        dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Zawiro.sln not found");
}
