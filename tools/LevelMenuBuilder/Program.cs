using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tools.LevelMenuBuilder;

BuilderCommand command;
try
{
    command = BuilderCommand.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"LevelMenuBuilder: {e.Message}");
    Console.Error.WriteLine(BuilderCommand.Usage);
    return 1;
}

if (command.Help)
{
    Console.WriteLine(BuilderCommand.Usage);
    return 0;
}

LevelMenuAsset asset;
try
{
    asset = LevelMenuAsset.Read(command.Asset);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"LevelMenuBuilder: {e.Message}");
    return 1;
}

// The save it writes goes where the game reads it; the log stays on the console, out of the learner's log file.
var dataPath = DataDirectory.Resolve(command.DataDir);
var log = new GameLog(null, echoToConsole: true);
// The builder schedules no reminders and shares nothing: the engine alone, without the desktop services.
var clock = new GameClock();
var engine = new Engine(new EngineServices
{
    DataPath = dataPath,
    Log = log,
    Preferences = new Preferences(Path.Combine(dataPath, "preferences.json"), log),
    Resources = new TextResources(Path.GetDirectoryName(Path.GetFullPath(command.Asset))!),
    Settings = new GameSettings(),
    Clock = clock,
    Audio = new VirtualAudioBackend(() => clock),
    LocalNow = () => DateTimeOffset.Now,
    LocalClock = LocalClock.StartingAt(new DateTime(2026, 1, 1), TimeZoneInfo.Utc, () => clock.RealTime),
});
// A save already there may hold a learner's progress: it is copied aside before the operation writes a fresh one.
var savePath = Path.Combine(dataPath, SaveLoadGame.FileName);
(string Copy, byte[] Bytes)? keptSave;
try
{
    keptSave = command.WritesSave ? KeepSave(savePath) : null;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"LevelMenuBuilder: the save {savePath} cannot be copied aside ({e.Message}); nothing was changed");
    return 1;
}
var editor = LevelMenuEditor.Open(asset);
engine.Load(editor.Scene);
var informations = editor.Informations;

try
{
    switch (command.Operation)
    {
        case "fill-level-list":
            informations.LevelNbr = command.Levels!.Value;
            informations.FillLevelList();
            break;
        case "reset-level-list":
            informations.ResetLevelList();
            break;
        case "create-ui":
            // Buttons made by an earlier run keep the records that run wrote.
            if (File.Exists(Path.Combine(dataPath, SaveLoadGame.FileName)))
                SaveData.currentSave = ReadSave();
            informations.CreateUI();
            break;
        case "update-ui":
            informations.UpdateUI();
            break;
        case "reset-ui":
            informations.ResetUI();
            break;
        case "reset-save":
            informations.resetSave();
            break;
        case "fill-worlds":
            informations.WorldsNbr = command.Worlds!.Value;
            informations.FillList();
            break;
        case "fill-world-levels":
            var number = command.WorldNumber!.Value;
            if (number < 1 || number > informations.WorldsList.Count)
                throw new InvalidOperationException($"There is no world {number}; the menu has {informations.WorldsList.Count}");
            var world = informations.WorldsList[number - 1];
            world.levelNbr = command.Levels!.Value;
            world.FillLevelList();
            break;
        case "set-style":
            informations.style = Enum.TryParse<Style>(command.StyleName, ignoreCase: false, out var style) && Enum.IsDefined(style)
                ? style
                : throw new InvalidOperationException($"No style '{command.StyleName}': Levels or Worlds");
            break;
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"LevelMenuBuilder: {e.Message} ({command.Asset} is unchanged)");
    ReportSave(savePath, keptSave);
    return 1;
}
ReportSave(savePath, keptSave);

if (command.ChangesAsset)
    informations.ToAsset().Write(command.Asset);
PanelPrinter.Print(Console.Out, command.Asset, informations);
return 0;

static SaveData ReadSave()
{
    try
    {
        return SaveLoadGame.Load();
    }
    catch (InvalidDataException)
    {
        // The unreadable file has been kept aside under a new name; the fresh save starts from nothing.
        return new SaveData();
    }
}

static (string Copy, byte[] Bytes)? KeepSave(string savePath)
{
    if (!File.Exists(savePath))
        return null;
    // The tool reads the save as the game does: a pipe or a device there is an error, not a wait.
    var bytes = BoundedFile.ReadAllBytes(savePath, new ContentLimits().MaxSaveBytes);
    var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
    var copy = Path.Combine(Path.GetDirectoryName(savePath)!, $"Save.before-level-menu-builder-{stamp}.json");
    for (var n = 2; File.Exists(copy); n++)
        copy = Path.Combine(Path.GetDirectoryName(savePath)!, $"Save.before-level-menu-builder-{stamp}-{n}.json");
    File.WriteAllBytes(copy, bytes);
    return (copy, bytes);
}

// Says what happened to the save; a copy of a save left as it was is not kept.
static void ReportSave(string savePath, (string Copy, byte[] Bytes)? kept)
{
    var now = File.Exists(savePath) ? BoundedFile.ReadAllBytes(savePath, new ContentLimits().MaxSaveBytes) : null;
    if (kept is not { } k)
    {
        if (now != null)
            Console.WriteLine($"LevelMenuBuilder: wrote a fresh save {savePath}");
        return;
    }
    if (now != null && now.AsSpan().SequenceEqual(k.Bytes))
    {
        File.Delete(k.Copy);
        return;
    }
    Console.WriteLine($"LevelMenuBuilder: replaced the save {savePath}; the progress it held is kept in {k.Copy}");
}
