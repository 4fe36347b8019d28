using Zawiro.Levels;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The shipped assets with a level menu of more tiles than the word files have levels, as the level
/// menu builder can make; the extra tiles are clickable and locked. Delete <see cref="Folder"/> when done.
/// </summary>
public sealed class LongerLevelMenu : IDisposable
{
    public LongerLevelMenu(int levels)
    {
        Directory.CreateDirectory(Assets);
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoPaths.Assets))
            if (Path.GetFileName(entry) != "LevelMenu.json")
                File.CreateSymbolicLink(Path.Combine(Assets, Path.GetFileName(entry)), entry);
        var menu = LevelMenuAsset.Read(Path.Combine(RepoPaths.Assets, "LevelMenu.json"));
        var buttons = menu.MyLevels!;
        for (var i = buttons.Count; i < levels; i++)
            buttons.Add(new LevelMenuButton($"{i}", $"{i + 1}", Unlocked: false, interactable: true));
        menu.Write(Path.Combine(Assets, "LevelMenu.json"));
    }

    public string Folder { get; } = HeadlessGame.NewDataPath();

    public string Assets => Path.Combine(Folder, "assets");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
