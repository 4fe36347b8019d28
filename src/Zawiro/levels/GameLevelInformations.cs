using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;

namespace Zawiro.Levels;

/// <summary>
/// The level menu's configuration. At edit time the level menu builder uses it to keep a list of
/// level records and to make the level list of the menu's canvas from it, with a fresh save; at run
/// time it answers the presses on the level buttons.
/// </summary>
public sealed class GameLevelInformations : Behaviour
{
    public const string CanvasTag = "LevelMenuCanvas";
    public const string LevelListName = "MyLevels";
    private const float LockedLabelAlpha = 0.5f;

    private static readonly EngineSlot<GameLevelInformations> InstanceSlot = new();

    /// <summary>The running engine's GameLevelInformations.</summary>
    public static GameLevelInformations Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    // The screens a level opens into, as the scene registers them.
    /// <summary>The screens and the popup a level's opening decides between; the screens that build them hand them over.</summary>
    public PanelId LevelMenu { get; set; }

    public PanelId MainMenu { get; set; }

    public PanelId LockedPopup { get; set; }

    /// <summary>The level menu's canvas; when not set, the object tagged "LevelMenuCanvas".</summary>
    public SceneObject? canvas;

    /// <summary>The level button template, carrying a <see cref="LevelButtonScript"/>.</summary>
    public SceneObject? myLevelButton;

    /// <summary>The template of the scrolling level list.</summary>
    public SceneObject? LevelsScrollView;

    private SceneObject? LevelScrollViewClone;

    private SceneObject? LevelButtonClone;

    private SceneObject? _Content;

    private bool created;

    public Style style;

    public int WorldsNbr;

    public List<World> WorldsList = [];

    public int LevelNbr;

    /// <summary>The level count at the last fill of <see cref="LevelsList"/>; 0 means never filled.</summary>
    private int lastLevelNbr;

    private bool showlist;

    public List<Level> LevelsList = [];

    protected internal override void Awake() => Instance = this;

    /// <summary>Whether the property panel shows the worlds.</summary>
    public bool MyWorldVisibleFunction() => WorldsNbr > 0;

    /// <summary>Whether the property panel shows <see cref="LevelsList"/>.</summary>
    public bool MyLevelVisibleFunction() => showlist;

    /// <summary>Keeps <see cref="LevelsList"/> in step with <see cref="LevelNbr"/>; the first fill always holds levels 1 to 10.</summary>
    public void FillLevelList()
    {
        if (LevelNbr < 1)
            return;
        if (lastLevelNbr == 0)
        {
            showlist = true;
            LevelsList.Clear();
            LevelsList.Add(Level.Numbered(1, unlocked: true));
            for (var k = 2; k <= Math.Max(10, LevelNbr); k++)
                LevelsList.Add(Level.Numbered(k));
        }
        else if (LevelNbr > lastLevelNbr)
        {
            // Counted from the list itself, so levels the first fill already holds are not added twice.
            for (var k = LevelsList.Count + 1; k <= LevelNbr; k++)
                LevelsList.Add(Level.Numbered(k));
        }
        else if (LevelNbr < lastLevelNbr)
        {
            // From the end of the list, so that it keeps its first records without a gap.
            for (var position = LevelsList.Count - 1; position >= LevelNbr; position--)
                LevelsList.RemoveAt(position);
        }
        else
        {
            return;
        }
        lastLevelNbr = LevelNbr;
    }

    public void ResetLevelList()
    {
        LevelNbr = 0;
        lastLevelNbr = 0;
        LevelsList.Clear();
        showlist = false;
    }

    /// <summary>Makes the level list on the canvas, or adds the buttons of the levels it lacks, and writes a fresh save for them.</summary>
    public void CreateUI()
    {
        canvas ??= MenuCanvas();
        if (style != Style.Levels)
            return;
        // Checked first, so that an impossible request changes nothing.
        var button = myLevelButton ?? throw new InvalidOperationException("No level button template is set");
        var scrollView = LevelsScrollView ?? throw new InvalidOperationException("No level list template is set");
        if (LevelsList.Count < LevelNbr)
            throw new InvalidOperationException($"The level list holds {LevelsList.Count} records for {LevelNbr} levels; run fill-level-list first");
        var save = SaveData.currentSave;
        if (!created || _Content == null)
        {
            // A list left behind after the worlds were cleared would otherwise stay beside the new one.
            if (LevelListOn(canvas) is { } stale)
            {
                engine.Log.Warning($"The earlier level list '{LevelListName}' of the canvas is replaced by a new one");
                stale.Destroy();
            }
            LevelScrollViewClone = SceneObject.Instantiate(scrollView, canvas);
            LevelScrollViewClone.name = LevelListName;
            _Content = ContentOf(LevelScrollViewClone);
            created = true;
            save.CurrentSectionPerLevel.Clear();
        }
        else if (save.CurrentSectionPerLevel.Count < _Content.Children.Count)
        {
            engine.Log.Warning($"The save holds {save.CurrentSectionPerLevel.Count} level records for {_Content.Children.Count} level buttons; fresh records are added for the others");
        }
        for (var i = _Content.Children.Count; i < LevelNbr; i++)
        {
            var record = LevelsList[i];
            AddButton(button, i.ToString(CultureInfo.InvariantCulture), (i + 1).ToString(CultureInfo.InvariantCulture), record.Unlocked, record.Unlocked);
        }
        // Record L belongs to button L: a save read from elsewhere may lack the records of buttons already there,
        // or already hold those of the new ones.
        while (save.CurrentSectionPerLevel.Count < _Content.Children.Count)
            save.CurrentSectionPerLevel.Add(new LvlSection(0, 23));
        save.SoundOn = true;
        save.currentlvlindex = 0;
        save.LastUnlockedLevel = 0;
        SaveLoadGame.Save();
    }

    /// <summary>Makes the locked levels' buttons clickable, so that choosing one can say why it is locked.</summary>
    public void UpdateUI()
    {
        var content = _Content ?? throw new InvalidOperationException("No level list has been made yet; run create-ui first");
        if (LevelNbr > content.Children.Count || LevelNbr > LevelsList.Count)
            throw new InvalidOperationException($"The level list has {content.Children.Count} buttons and {LevelsList.Count} records for {LevelNbr} levels; run fill-level-list and create-ui first");
        for (var i = 0; i < LevelNbr; i++)
            if (!LevelsList[i].Unlocked && ButtonOf(content.Children[i]) is { } clickable)
                clickable.interactable = true;
    }

    /// <summary>Forgets the configuration and removes the level list made by <see cref="CreateUI"/>.</summary>
    public void ResetUI()
    {
        var menu = canvas ?? MenuCanvas();
        var n = menu.Children.Count;
        created = false;
        LevelNbr = 0;
        lastLevelNbr = 0;
        WorldsNbr = 0;
        WorldsList.Clear();
        LevelsList.Clear();
        showlist = false;
        if (n <= 1)
            return;
        // Only the level list is removed: whatever else ends the canvas stays.
        var last = menu.Children[n - 1];
        if (last.name != LevelListName)
        {
            engine.Log.Warning($"The canvas ends with '{last.name}', not the level list; nothing is removed");
            return;
        }
        last.Destroy();
        LevelScrollViewClone = null;
        LevelButtonClone = null;
        _Content = null;
    }

    /// <summary>Writes a fresh save with one record per level, all of them the same object until the file is read back.</summary>
    public void resetSave()
    {
        var record = new LvlSection(0, 23);
        var save = SaveData.currentSave;
        save.CurrentSectionPerLevel.Clear();
        for (var i = 0; i < LevelNbr; i++)
            save.CurrentSectionPerLevel.Add(record);
        save.SoundOn = true;
        save.currentlvlindex = 0;
        save.LastUnlockedLevel = 0;
        SaveLoadGame.Save();
    }

    public void FillList()
    {
        if (WorldsNbr > 0)
        {
            WorldsList.Clear();
            for (var k = 1; k <= WorldsNbr; k++)
                WorldsList.Add(new World("World " + k.ToString(CultureInfo.InvariantCulture), 0));
        }
        else if (WorldsNbr == 0)
        {
            created = false;
        }
    }

    /// <summary>The configuration and the level list on the canvas, as the level menu file keeps them.</summary>
    public LevelMenuAsset ToAsset() => new()
    {
        style = style,
        WorldsNbr = WorldsNbr,
        WorldsList = WorldsList,
        LevelNbr = LevelNbr,
        lastLevelNbr = lastLevelNbr,
        showlist = showlist,
        LevelsList = LevelsList,
        created = created,
        MyLevels = LevelScrollViewClone is { Parent: not null } list ? [.. ContentOf(list).Children.Select(Describe)] : null,
    };

    /// <summary>
    /// A configuration read from the level menu file, with its level list put back on
    /// <paramref name="menuCanvas"/> from the templates, as the editor's scene kept it.
    /// </summary>
    public static GameLevelInformations FromAsset(LevelMenuAsset asset, SceneObject menuCanvas, SceneObject buttonTemplate, SceneObject listTemplate)
    {
        var informations = new GameLevelInformations
        {
            myLevelButton = buttonTemplate,
            LevelsScrollView = listTemplate,
            style = asset.style,
            WorldsNbr = asset.WorldsNbr,
            WorldsList = asset.WorldsList,
            LevelNbr = asset.LevelNbr,
            lastLevelNbr = asset.lastLevelNbr,
            showlist = asset.showlist,
            LevelsList = asset.LevelsList,
            created = asset.created,
        };
        if (asset.MyLevels != null)
        {
            informations.LevelScrollViewClone = SceneObject.Instantiate(listTemplate, menuCanvas);
            informations.LevelScrollViewClone.name = LevelListName;
            informations._Content = ContentOf(informations.LevelScrollViewClone);
            foreach (var saved in asset.MyLevels)
                informations.AddButton(buttonTemplate, saved.name, saved.lvlText, saved.Unlocked, saved.interactable);
        }
        return informations;
    }

    private void AddButton(SceneObject template, string name, string label, bool unlocked, bool clickable)
    {
        LevelButtonClone = SceneObject.Instantiate(template, _Content!);
        LevelButtonClone.name = name;
        var script = LevelButtonClone.RequireComponent<LevelButtonScript>();
        script.Unlocked = unlocked;
        if (script.lvlText != null)
            script.lvlText.text = label;
        if (!unlocked)
        {
            if (script.lvlbtn?.image != null)
                script.lvlbtn.image.sprite = script.LockedBtn;
            if (script.lvlText != null)
                script.lvlText.color = script.lvlText.color.WithAlpha(LockedLabelAlpha);
        }
        if (ButtonOf(LevelButtonClone) is { } button)
            button.interactable = clickable;
    }

    private static LevelMenuButton Describe(SceneObject button)
    {
        var script = button.RequireComponent<LevelButtonScript>();
        return new LevelMenuButton(button.name, script.lvlText?.text ?? "", script.Unlocked, ButtonOf(button)?.interactable ?? false);
    }

    private static Button? ButtonOf(SceneObject levelButton) =>
        levelButton.GetComponent<LevelButtonScript>()?.lvlbtn ?? levelButton.GetComponent<Button>();

    private static SceneObject ContentOf(SceneObject list) =>
        list.GetComponentInChildren<ScrollView>()?.content ?? throw new InvalidOperationException($"The level list '{list.name}' has no scroll view content");

    private static SceneObject? LevelListOn(SceneObject menuCanvas) => menuCanvas.Children.LastOrDefault(c => c.name == LevelListName);

    private SceneObject MenuCanvas() =>
        engine.Scene.FindWithTag(CanvasTag) ?? throw new InvalidOperationException($"The scene has no canvas tagged '{CanvasTag}'");

    public static int LevelOf(LevelButtonScript btn) => int.Parse(btn.gameObject.name, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>Whether a press opens the level: it is unlocked and its recordings are here.</summary>
    public static bool Opens(LevelButtonScript btn) =>
        btn.Unlocked && (LevelOf(btn) < 10 || LevelBundleLoader.Instance.IsFetched(LevelOf(btn) + 1));

    public void lvlBtnListener(LevelButtonScript btn)
    {
        if (btn.Unlocked)
        {
            OpenLevel(LevelOf(btn));
            return;
        }
        var level = LevelOf(btn);
        var handler = SaveLoadHandler.Instance;
        var records = handler.CurrentSectionPerLevel;
        var quietCase = level >= 4 && handler.currentlvlindex >= 3 && records.Count > 3 && records[3].isSRCompleted && handler.LastUnlockedLevel != 3;
        if (quietCase)
            return;
        engine.UI.Show(LockedPopup);
        NameTheLevelToFinish(level);
    }

    /// <summary>
    /// The locked popup names the level whose quiz opens the way: the last open level before the
    /// tile, which for a tile two levels on is not the one just before it.
    /// </summary>
    private void NameTheLevelToFinish(int locked)
    {
        if (engine.UI.Get(LockedPopup.Name, LockedPopup.Category)?.Find("Text")?.GetComponent<TextLabel>() is not { } text)
            return;
        var levels = _GameManager.Instance.LevelBtnList;
        var toFinish = Enumerable.Range(0, Math.Min(locked, levels.Count)).Where(i => levels[i].Unlocked).DefaultIfEmpty(0).Max();
        try
        {
            text.text = string.Format(CultureInfo.InvariantCulture, LocalizationManager.instance.GetWord("LockedText"), (toFinish + 1).ToString(CultureInfo.InvariantCulture));
        }
        catch (KeyNotFoundException e)
        {
            engine.Log.Error("The locked popup has no text", e);
        }
    }

    /// <summary>
    /// The one way into a level, for its tile, "Lang" and the next-level button: its words and the
    /// activities' data, the progress's current level, then the level's own menu. A level whose
    /// recordings are not here yet starts fetching them and the level menu shows instead, so no
    /// word of it ever plays silent.
    /// </summary>
    public bool OpenLevel(int level)
    {
        var manager = _GameManager.Instance;
        if (level < 0 || level >= manager.LevelBtnList.Count || !manager.HasWords(level))
        {
            // A tile the level menu has but the word files do not fill: nothing to teach, so the menu stays.
            engine.Log.Warning($"Level {level + 1} has no words yet; it stays closed");
            engine.UI.Show(LevelMenu);
            return false;
        }
        var btn = manager.LevelBtnList[level];
        if (!Opens(btn))
        {
            if (btn.Unlocked && !LevelBundleLoader.Instance.IsFetching(level + 1))
                manager.StartCoroutine(LevelBundleLoader.Instance.GetAssetBundle(level + 1));
            engine.UI.Show(LevelMenu);
            return false;
        }
        manager.initWords(level);
        var lists = btn.WordListPerLevel;
        MemoryGameManager.Instance.InitMemoryGameData(level, lists);
        SoundRecoManager.Instance.InitSoundRecoGameData(level, lists);
        WordTeachingManager.Instance.InitWordTeachingData(level, lists);
        SlowPlayback.Instance?.Forget();
        // The device decodes each word's first recording now, off the main thread, so a word's first
        // play does not wait (the others, played less often, decode when asked: memory stays low).
        foreach (var clip in lists.SelectMany(l => l.wordList).OfType<ArabicWord>().Select(w => w.sounds.FirstOrDefault()).OfType<AudioClip>().Distinct())
            engine.Audio.Prepare(clip);
        manager.state = gameState.MainMenu;
        SaveLoadHandler.Instance.currentlvlindex = level;
        engine.UI.Hide(LevelMenu);
        engine.UI.Show(MainMenu);
        return true;
    }
}
