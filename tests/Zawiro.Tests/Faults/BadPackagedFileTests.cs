/*
 * Writes broken versions of the packaged files into a new folder and loads them with the same
 * calls for settings, level menu and languages that take a path or folder. One test changes the
 * text of settings.json, the other puts something that is no regular file in the place of each
 * file. A refusal has to be an InvalidDataException that holds the path; a folder in place of a
 * resource counts as a missing file instead.
 */
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Faults;

/// <summary>
/// The files the game ships with, as a broken installation, a disk or a hand leaves them: each is a
/// clear error naming the file (the game says it cannot start), never a wait or a filled memory.
/// </summary>
public sealed class BadPackagedFileTests
{
    private static string Folder()
    {
        var folder = Path.Combine(HeadlessGame.NewDataPath(), "assets");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string Settings(string text)
    {
        var path = Path.Combine(Folder(), "settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A limit can be refused although it is positive, as 100 bytes for the preferences shows.
    /// 99999999999 does not fit in an int (at most 2,147,483,647), so it fails as JSON before a
    /// range check could name it. The text null is valid JSON without settings, while an empty text
    /// is no JSON at all.
    /// </summary>
    public static TheoryData<string, string?> SettingsMutations => new()
    {
        // the file, what the error says (null: it loads)
        { """{ "ContentHost": "http://127.0.0.1/b/" }""", null },
        { """{ "ContentHost": "http://127.0.0.1/b/", "Limits": null }""", null },
        { """{ "Limits": { "MaxSaveBytes": 0 } }""", "Limits.MaxSaveBytes is 0" },
        { """{ "Limits": { "MaxPreferencesBytes": 100 } }""", "Limits.MaxPreferencesBytes is 100" },
        { """{ "Limits": { "MaxDownloadBytes": -1 } }""", "Limits.MaxDownloadBytes is -1" },
        { """{ "Limits": { "TransferTimeoutSeconds": 0 } }""", "Limits.TransferTimeoutSeconds is 0" },
        { """{ "Limits": { "MaxCloudRecordBytes": 1 } }""", "Limits.MaxCloudRecordBytes is 1" },
        { """{ "Caches": { "IdleSeconds": 0 } }""", "Caches.IdleSeconds is 0" },
        { """{ "Caches": { "DecodedAudioBytes": -1 } }""", "Caches.DecodedAudioBytes is -1" },
        { """{ "Caches": { "IdleSeconds": 5 } }""", null },
        { """{ "Limits": { "MaxEntries": 99999999999 } }""", "is not valid JSON" },
        { """{ "Limits": "big" }""", "is not valid JSON" },
        { """{ "ContentHost": 7 }""", "is not valid JSON" },
        { """{ "ContentHost": "http://127.0.0.1/b/" """, "is not valid JSON" },
        { "null", "is empty" },
        { "", "is not valid JSON" },
        { """{ "TargetRetention": 2 }""", "target retention of 2" },
    };

    [Theory]
    [MemberData(nameof(SettingsMutations))]
    public void A_mutated_settings_file_loads_with_its_defaults_or_is_named_with_the_reason(string text, string? error)
    {
        var path = Settings(text);

        if (error == null)
        {
            // Equivalent compares the values of the members, not the objects. A row that loads
            // must therefore leave the limits at their defaults, so a valid but changed limit does
            // not belong among these rows.
            Assert.Equivalent(new ContentLimits(), GameSettings.Load(path).Limits);
            return;
        }
        var refused = Assert.Throws<InvalidDataException>(() => GameSettings.Load(path));
        Assert.Contains(path, refused.Message);
        Assert.Contains(error, refused.Message);
    }

    public static TheoryData<string, string> NotFilesAsPackagedFiles()
    {
        var cases = new TheoryData<string, string>();
        foreach (var name in new[] { "settings.json", "LevelMenu.json", "Languages.xml" })
            foreach (var kind in SpecialFiles.NotFiles)
                cases.Add(name, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(NotFilesAsPackagedFiles))]
    public void A_packaged_file_that_is_no_file_is_an_error_naming_it_not_a_wait(string name, string kind)
    {
        var folder = Folder();
        var path = Path.Combine(folder, name);
        // The limit for settings.json is a constant of GameSettings and not a ContentLimits value,
        // since that file is itself where the limits can be set.
        SpecialFiles.Make(kind, path, name == "settings.json" ? GameSettings.MaxFileBytes : new ContentLimits().MaxPackagedTextBytes);

        // Kept as a function so that the exception is thrown inside Assert.Throws. The cast to
        // object gives the arms one common type, and Load takes the resource name without its
        // extension.
        var read = () => name switch
        {
            "settings.json" => (object)GameSettings.Load(path),
            "LevelMenu.json" => LevelMenuAsset.LoadButtons(new TextResources(folder)),
            _ => new TextResources(folder).Load("Languages"),
        };

        // settings.json is opened by its own path, so a folder there is found and refused as
        // unreadable, while the other two are looked up by name among the resources.
        if (kind == SpecialFiles.Folder && name != "settings.json")
        {
            // A folder among the resources is no resource of that name: the file is missing.
            Assert.Throws<FileNotFoundException>(read);
            return;
        }
        var error = Assert.Throws<InvalidDataException>(read);
        Assert.Contains(path, error.Message);
        Assert.Contains("cannot be read", error.Message);
    }
}
