using System.Globalization;
using System.Text;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Services.Cloud;

namespace Zawiro.Save;

/// <summary>
/// Mirrors the furthest level reached to the learner's cloud: at sign-in the cloud record is read and
/// merged with the local progress so that the larger level wins on both sides. Only
/// <c>LastUnlockedLevel</c> travels; the per-level records stay on this computer.
/// </summary>
public sealed class PlayGameScript : Behaviour
{
    /// <summary>The saved game's name in every cloud.</summary>
    public const string SAVE_NAME = "zawiro-progress.txt";

    /// <summary>The record's first field: the version of its format.</summary>
    public const int RecordFormat = 1;

    public const string FirstTimeKey = "IsFirstTime";

    /// <summary>The popup shown while a sync runs, handed over by the scene that builds it.</summary>
    public PanelId LoadingPopup { get; set; }

    private bool isSaving;

    private bool isCloudDataLoaded;

    private static readonly EngineSlot<PlayGameScript> InstanceSlot = new();

    /// <summary>The running game's sync; only the controller sets it, to itself, when it is created.</summary>
    public static PlayGameScript Instance
    {
        get => InstanceSlot.Value!;
        private set => InstanceSlot.Value = value;
    }

    private SavedGameClient Client => engine.SavedGames;

    /// <summary>The last merge of any run, for the Cloud popup; null before the first.</summary>
    public LastMerge? LastMerge => Save.LastMerge.Parse(engine.Preferences.GetString(Save.LastMerge.PreferenceKey));

    private ReviewLogSync? reviewSync;

    /// <summary>The reviews' sync with the other computers of the chosen cloud.</summary>
    public ReviewLogSync ReviewSync => reviewSync ??= new ReviewLogSync(engine.Services.Reviews, engine.Preferences, engine.Services.MainThread,
        engine.Log, engine.Settings.Limits, engine.Services.LocalNow);

    protected internal override void Awake() => Instance = this;

    protected internal override void Start()
    {
        Client.InitializeInstance(new SavedGamesConfiguration(SavedGamesEnabled: true));
        Client.Activate();
        UseChosenCloud();
    }

    /// <summary>Switches the saved games to the cloud kept in the preferences; false (and logged) when that choice cannot be used.</summary>
    public bool UseChosenCloud()
    {
        var store = engine.Cloud.CreateStore(out var problem);
        if (problem != null)
            engine.Log.Warning($"Cloud: {problem}; the progress stays on this computer");
        Client.Use(store);
        return problem == null;
    }

    /// <summary>Signs in and reads the cloud's record; <paramref name="signedIn"/> hears whether the sign-in worked.</summary>
    public void SignIn(Action<bool>? signedIn = null)
    {
        engine.UI.Show(LoadingPopup);
        if (Client.IsAuthenticated)
        {
            signedIn?.Invoke(true);
            LoadData();
            SyncReviews();
        }
        else
        {
            Client.Authenticate(ok =>
            {
                signedIn?.Invoke(ok);
                LoadData();
                SyncReviews();
            });
        }
    }

    /// <summary>Exchanges the reviews with the other computers when signed in to a cloud; at each sign-in and after each review session.</summary>
    public void SyncReviews(Action? done = null)
    {
        if (Client.IsAuthenticated && Client.Store is IReviewLogStore cloud)
            ReviewSync.Run(cloud, done);
        else
            done?.Invoke();
    }

    public void LoadData()
    {
        if (!Client.IsAuthenticated)
        {
            engine.UI.Hide(LoadingPopup);
            LoadLocal();
            return;
        }
        Open(saving: false);
    }

    public void SavingData() => SavingData(mayAskAgain: true);

    /// <summary>A sign-in that fails here is asked again once, not for ever.</summary>
    private void SavingData(bool mayAskAgain)
    {
        if (!isCloudDataLoaded)
        {
            SaveLocal();
            return;
        }
        if (Client.IsAuthenticated)
        {
            Open(saving: true);
            return;
        }
        if (mayAskAgain)
            Client.Authenticate(_ => SavingData(mayAskAgain: false));
        SaveLocal();
    }

    /// <summary>
    /// Each open completes the way it was asked for: with one flag for every request, a write asked
    /// for while a sign-in's read is under way would turn that read into a write, and the loading
    /// popup would never go.
    /// </summary>
    private void Open(bool saving)
    {
        isSaving = saving;
        Client.OpenWithManualConflictResolution(SAVE_NAME, DataSource.ReadCacheOrNetwork, prefetchDataOnConflict: true, ResolveConflict, (status, game) =>
        {
            isSaving = saving;
            OnSavedGameOpened(status, game);
        });
    }

    /// <summary>The record of the local progress; a hand-edited save's level past the last one never reaches the cloud.</summary>
    private string GameDataToString() =>
        RecordFormat.ToString(CultureInfo.InvariantCulture) + "," + LocalProgress.ToString(CultureInfo.InvariantCulture);

    private static int LocalProgress => Math.Clamp(SaveLoadHandler.Instance.LastUnlockedLevel, 0, _GameManager.Instance.LastLevelWithWords);

    /// <summary>The merge: the larger of the cloud's and the local furthest level wins.</summary>
    private void StringToGameData(string cloudData, string localData)
    {
        var cloud = CloudProgress(cloudData, logged: true);
        var local = CloudProgress(localData);
        var handler = SaveLoadHandler.Instance;
        var preferences = engine.Preferences;
        if (preferences.GetInt(FirstTimeKey) == 1)
        {
            preferences.SetInt(FirstTimeKey, 0);
            if (cloud > local)
            {
                handler.LastUnlockedLevel = cloud;
                handler.SaveHandler();
            }
            isCloudDataLoaded = true;
            Report(cloud > local ? MergeOutcome.FromCloud : MergeOutcome.Kept, Math.Max(cloud, local));
            return;
        }
        if (local > cloud)
        {
            isCloudDataLoaded = true;
            SavingData();
            return;
        }
        handler.LastUnlockedLevel = cloud;
        handler.SaveHandler();
        isCloudDataLoaded = true;
        Report(cloud > local ? MergeOutcome.FromCloud : MergeOutcome.Same, cloud);
    }

    /// <summary>The local-only counterpart of the merge: the local progress is its own result, so nothing changes.</summary>
    private void StringToGameData()
    {
    }

    /// <summary>
    /// The progress of a record. Only the exact form counts: the format "1", a comma, a decimal level
    /// without sign or blanks, nothing after it; a level past the last one is clamped to it. Anything
    /// else counts as 0, so a damaged or foreign record neither stops the sign-in nor lowers or raises
    /// anything; <paramref name="logged"/> writes one line on what was done with it.
    /// </summary>
    private int CloudProgress(string record, bool logged = false)
    {
        switch (CloudRecord.Parse(record, _GameManager.Instance.LastLevelWithWords, out var level))
        {
            case CloudRecord.Form.Exact:
                return level;
            case CloudRecord.Form.Clamped:
                if (logged)
                    engine.Log.Warning($"Cloud: the record \"{Shown(record)}\" names a level past the last one; it counts as level {level}");
                return level;
            case CloudRecord.Form.Empty:
                return 0;
            default:
                if (logged)
                    engine.Log.Warning($"Cloud: the record \"{Shown(record)}\" is not of the form \"{RecordFormat},<level>\"; it is refused and counts as 0");
                return 0;
        }
    }

    /// <summary>A record is a few characters; a long foreign one is cut in the log.</summary>
    private static string Shown(string record) => record.Length <= 40 ? record : record[..40] + "…";

    private void LoadLocal()
    {
        StringToGameData();
        _GameManager.Instance.CheckUnlock();
    }

    private void SaveLocal()
    {
        SaveLoadHandler.Instance.SaveHandler();
        _GameManager.Instance.CheckUnlock();
    }

    /// <summary>Keeps the version with the larger level; on a tie the original; a version without data always loses.</summary>
    private void ResolveConflict(IConflictResolver resolver, SavedGameMetadata original, byte[]? originalData,
        SavedGameMetadata unmerged, byte[]? unmergedData)
    {
        if (originalData is not { Length: > 0 })
        {
            resolver.ChooseMetadata(unmerged);
            return;
        }
        if (unmergedData is not { Length: > 0 })
        {
            resolver.ChooseMetadata(original);
            return;
        }
        var originalProgress = CloudProgress(Encoding.ASCII.GetString(originalData));
        var unmergedProgress = CloudProgress(Encoding.ASCII.GetString(unmergedData));
        resolver.ChooseMetadata(unmergedProgress > originalProgress ? unmerged : original);
    }

    private void OnSavedGameOpened(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        if (status == SavedGameRequestStatus.Success)
        {
            if (isSaving)
                SaveGame(game!);
            else
                LoadGame(game!);
            return;
        }
        if (isSaving)
        {
            SaveLocal();
            return;
        }
        engine.UI.Hide(LoadingPopup);
        LoadLocal();
    }

    private void LoadGame(SavedGameMetadata game) => Client.ReadBinaryData(game, OnSavedGameDataRead);

    private void SaveGame(SavedGameMetadata game)
    {
        SaveLocal();
        // Another device may have written a further level since the merge; a write never replaces it.
        var level = SaveLoadHandler.Instance.LastUnlockedLevel;
        if (game.Data is { Length: > 0 } there && CloudProgress(Encoding.ASCII.GetString(there)) > level)
        {
            engine.Log.Info("Cloud: the cloud holds a further level than this computer; it stays there until the next sign-in");
            Report(MergeOutcome.NotSent, level);
            return;
        }
        Client.CommitUpdate(game, SavedGameMetadataUpdate.Unchanged, Encoding.ASCII.GetBytes(GameDataToString()), OnSavedGameDataWritten);
    }

    private void OnSavedGameDataRead(SavedGameRequestStatus status, byte[] savedData)
    {
        if (status != SavedGameRequestStatus.Success)
        {
            engine.UI.Hide(LoadingPopup);
            return;
        }
        var cloudData = Encoding.ASCII.GetString(savedData);
        StringToGameData(cloudData, GameDataToString());
        if (cloudData.Contains(','))
        {
            var fields = cloudData.Split(',');
            engine.Log.Info(fields[0]);
            engine.Log.Info(fields[1]);
        }
        _GameManager.Instance.CheckUnlock();
        engine.UI.Hide(LoadingPopup);
    }

    /// <summary>The game goes on whatever the status; the Cloud popup is told whether the level reached the cloud.</summary>
    private void OnSavedGameDataWritten(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        var level = SaveLoadHandler.Instance.LastUnlockedLevel;
        // A conflict on the way may have kept another device's further level in the cloud instead.
        var sent = status == SavedGameRequestStatus.Success && game?.Data is { } written && CloudProgress(Encoding.ASCII.GetString(written)) == level;
        Report(sent ? MergeOutcome.Sent : MergeOutcome.NotSent, level);
    }

    private void Report(MergeOutcome outcome, int level) =>
        engine.Preferences.SetString(Save.LastMerge.PreferenceKey, new LastMerge(engine.Services.LocalNow(), outcome, level + 1).Stored);
}
