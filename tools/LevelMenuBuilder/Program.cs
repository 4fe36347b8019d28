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
Engine? engine = null;
engine = new Engine(new EngineServices
{
    DataPath = dataPath,
    Log = log,
    Preferences = new Preferences(Path.Combine(dataPath, "preferences.json"), log),
    Resources = new TextResources(Path.GetDirectoryName(Path.GetFullPath(command.Asset))!),
    Settings = new GameSettings(),
    Audio = new VirtualAudioBackend(() => engine!.Clock),
    LocalNow = () => DateTimeOffset.Now,
});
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
    return 1;
}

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
