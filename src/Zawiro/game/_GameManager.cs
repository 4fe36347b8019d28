using Zawiro.Lang;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Game;

/// <summary>
/// Starts the game (word resources, level list, first save, progress), keeps the navigation state,
/// builds the levels' word lists and follows the navigation buttons.
/// </summary>
public sealed class _GameManager : Behaviour
{
    public gameState state;

    public WordLang GameLanguage;

    public List<AudioClip> listAudioCLip = [];

    public List<LevelButtonScript> LevelBtnList = [];

    private string[] ArabicWordList = [];

    public SceneObject? Content;

    public ScrollView? scrollRect;

    public SnappingVerticalList? scroller;

    public string[] keys = [];

    private int wordIndex;

    private static readonly EngineSlot<_GameManager> InstanceSlot = new();

    /// <summary>The running engine's _GameManager.</summary>
    public static _GameManager Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    protected internal override void Awake() => Instance = this;

    protected internal override void Start()
    {
        ArabicWordList = GetWordsFromFile("ArabicWords");
        keys = GetWordsFromFile("Keys");
        if (scrollRect == null)
        {
            var levels = engine.Scene.FindWithTag("myLevels")
                         ?? throw new InvalidOperationException("The scene has no level list tagged 'myLevels'");
            scrollRect = levels.RequireComponent<ScrollView>();
            scroller = levels.GetComponent<SnappingVerticalList>();
            Content = scrollRect.content;
        }
        var content = Content ?? throw new InvalidOperationException("The level list has no content");
        var handler = SaveLoadHandler.Instance;
        if (!File.Exists(Path.Combine(engine.DataPath, SaveLoadGame.FileName)))
            handler.CreateFirstSave(content.Children.Count);
        foreach (var child in content.Children)
            LevelBtnList.Add(child.RequireComponent<LevelButtonScript>());
        try
        {
            handler.LoadHandler();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A save that cannot be read back (a folder in its place, no access): play on with what is in memory.
            engine.Log.Error($"The save file {SaveLoadGame.PathInDataDirectory} cannot be read; the progress of this run stays in memory", e);
            handler.currentSave = SaveData.currentSave;
            handler.CurrentSectionPerLevel = handler.currentSave.CurrentSectionPerLevel;
        }
        catch (InvalidDataException)
        {
            // The unreadable file has been set aside; start again as on a first run, in memory first,
            // so that a data folder that cannot be written still gives a playable game.
            handler.StartFresh(content.Children.Count);
        }
        AddMissingLevelRecords(handler);
        KeepLevelIndexInRange(handler);
        if (handler.LastUnlockedLevel < 0 || handler.LastUnlockedLevel > LastLevelWithWords)
            engine.Log.Warning($"The save's furthest level {handler.LastUnlockedLevel} is not one of the levels 0 to {LastLevelWithWords} that have words; "
                + $"it stays in the save, and the cloud gets at most {LastLevelWithWords}");
    }

    /// <summary>The furthest level there is to reach: the last tile with a level of words behind it.</summary>
    public int LastLevelWithWords
    {
        get
        {
            for (var level = LevelBtnList.Count - 1; level > 0; level--)
                if (HasWords(level))
                    return level;
            return 0;
        }
    }

    /// <summary>A level index outside the level list (a hand-edited save) would open a screen with no level.</summary>
    private void KeepLevelIndexInRange(SaveLoadHandler handler)
    {
        if (handler.currentlvlindex >= 0 && handler.currentlvlindex < LevelBtnList.Count)
            return;
        engine.Log.Warning($"The save's current level {handler.currentlvlindex} is not one of the {LevelBtnList.Count} levels; it is read as 0");
        handler.currentlvlindex = 0;
    }

    /// <summary>A save from a game with fewer levels gets fresh records for the new ones.</summary>
    private void AddMissingLevelRecords(SaveLoadHandler handler)
    {
        var missing = LevelBtnList.Count - handler.CurrentSectionPerLevel.Count;
        if (missing <= 0)
            return;
        for (var i = 0; i < missing; i++)
            handler.CurrentSectionPerLevel.Add(new LvlSection(0, 23));
        engine.Log.Warning($"The save holds {LevelBtnList.Count - missing} level records for {LevelBtnList.Count} levels; fresh records were added for the others");
    }

    /// <summary>A packaged text resource split at every line break; empty pieces are dropped, blanks stay.</summary>
    public string[] GetWordsFromFile(string fileName) =>
        WordFile.Lines(engine.Resources.Load(fileName).text);

    public void ChangeGameState(string btnName)
    {
        switch (btnName)
        {
            case "MemoryGame":
                MemoryGameManager.Instance.StartGame();
                state = gameState.MemoryGame;
                break;
            case "Share":
                state = gameState.SocialMedia;
                break;
            case "Homebtn":
                if (state == gameState.SoundReco)
                    SoundRecoManager.Instance.resetGame();
                else if (state == gameState.MemoryGame)
                    MemoryGameManager.Instance.resetGame();
                state = gameState.MainMenu;
                break;
            case "WordReco":
                WordTeachingManager.Instance.startFromMenu = true;
                WordTeachingManager.Instance.initGame();
                state = gameState.WordReco;
                break;
            case "SoundReco":
                SoundRecoManager.Instance.startFromMenu = true;
                SoundRecoManager.Instance.initGame();
                state = gameState.SoundReco;
                break;
            // The flag of the level menu: its Continue leads back there, not into the current level.
            case "LanguageBtn":
                state = gameState.ChooseLang;
                break;
            case "Lang":
                if (state == gameState.ChooseLang)
                {
                    state = gameState.LevelMenu;
                    engine.UI.Show(GameLevelInformations.Instance.LevelMenu);
                }
                else
                {
                    GameLevelInformations.Instance.OpenLevel(SaveLoadHandler.Instance.currentlvlindex);
                }
                break;
        }
    }

    public void SnapsTo() => scroller?.Snap();

    /// <summary>Unlocks the levels the progress has reached and fetches the recordings of those from level 11 on.</summary>
    public void CheckUnlock()
    {
        var handler = SaveLoadHandler.Instance;
        engine.Log.Detail("SaveLoadHandler.Instance.LastUnlockedLevel " + handler.LastUnlockedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (var a = 0; a <= LevelBtnList.Count - 2; a++)
        {
            if (!handler.CurrentSectionPerLevel[a].isSRCompleted && a > handler.LastUnlockedLevel - 1)
                continue;
            var next = LevelBtnList[a + 1];
            if (next.lvlbtn?.image != null)
                next.lvlbtn.image.sprite = next.UnlockedBtn;
            if (next.lvlbtn != null)
                next.lvlbtn.interactable = true;
            next.Unlocked = true;
            if (next.lvlText != null)
                next.lvlText.color = next.lvlText.color.WithAlpha((byte)255);
            var current = LevelBtnList[a];
            if (current.lvlbtn?.image != null)
                current.lvlbtn.image.sprite = current.Won;
            if (a >= 9)
                StartCoroutine(LevelBundleLoader.Instance.GetAssetBundle(a + 2));
        }
    }

    public void initWords(int btnNbr)
    {
        var k = keys.Length;
        wordIndex = 0;
        var start = 24 * btnNbr;
        var b = start;
        var r = 0;
        var s = k / 4 / (k / 24);
        do
        {
            for (var j = b; j < b + s; j++)
            {
                var code = WordLanguages.CodeOf(GameLanguage);
                if (code != null)
                    ManageWords(code, j, LevelBtnList[btnNbr].WordListPerLevel[r].wordList);
            }
            b += s;
            if (r < 3)
                r++;
        }
        while (b <= start + 24 - s);
    }

    public void ManageWords(string Lang, int i, List<Word> WordListPerLevel)
    {
        LocalizationManager.instance.SetLang(Lang);
        var arabic = new ArabicWord { index = wordIndex, wordTxt = ArabicWordList[i], wordLang = WordLang.Ar };
        var translation = new Word { index = wordIndex, wordTxt = LocalizationManager.instance.GetWord(Lang, keys[i]), wordLang = GameLanguage };
        wordIndex++;
        if (WordListPerLevel.ContainsWord(arabic))
        {
            var p = WordListPerLevel.indexOfReference(arabic);
            WordListPerLevel.RemoveAt(p + 1);
            WordListPerLevel.Insert(p + 1, translation);
            return;
        }
        WordListPerLevel.Add(arabic);
        WordListPerLevel.Add(translation);
        foreach (var clip in listAudioCLip)
            if (RecordingMatches(clip.name, keys[i]))
                arabic.sounds.Add(clip);
    }

    /// <summary>Whether the word files hold the 24 words of a level; a level menu can list more levels than there are words.</summary>
    public bool HasWords(int level) => level >= 0 && 24 * (level + 1) <= Math.Min(keys.Length, ArabicWordList.Length);

    /// <summary>A recording belongs to a key when its digits are the key and at most one non-digit is added.</summary>
    public static bool RecordingMatches(string name, string key)
    {
        if (name.GetNumericStringFromString() != key)
            return false;
        if (name.Length == key.Length)
            return true;
        if (name.Length != key.Length + 1)
            return false;
        var rest = key.Length == 0 ? name : name.Replace(key, "", StringComparison.Ordinal);
        if (rest.Length == 0 || rest == " ")
            return false;
        return !int.TryParse(rest, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _);
    }
}
