using Zawiro.Platform;
using Zawiro.Services.Secrets;

namespace Zawiro.Services.Cloud;

/// <summary>
/// The learner's choice of cloud, kept in the preferences: the kind, the synced folder, the WebDAV
/// address and user. The WebDAV app password is kept by the Secret Service only.
/// </summary>
public sealed class CloudAccount(Preferences preferences, ISecretStore secrets, ContentLimits limits, GameLog log)
{
    public const string KindKey = "CloudKind";
    public const string FolderKey = "CloudFolder";
    public const string UrlKey = "CloudUrl";
    public const string UserKey = "CloudUser";

    public ISecretStore Secrets { get; } = secrets;

    // An unknown kind in the preferences is named once, not at every read.
    private string? unknownKindLogged;

    public CloudKind Kind
    {
        get
        {
            var stored = preferences.GetString(KindKey);
            if (Enum.TryParse<CloudKind>(stored, out var kind) && Enum.IsDefined(kind))
                return kind;
            if (stored.Length > 0 && stored != unknownKindLogged)
            {
                unknownKindLogged = stored;
                log.Warning($"The preferences name the cloud \"{stored}\", which the game does not know; the progress stays on this computer");
            }
            return CloudKind.None;
        }
        set => preferences.SetString(KindKey, value.ToString());
    }

    public string Folder
    {
        get => preferences.GetString(FolderKey);
        set => preferences.SetString(FolderKey, value);
    }

    public string Url
    {
        get => preferences.GetString(UrlKey);
        set => preferences.SetString(UrlKey, value);
    }

    public string User
    {
        get => preferences.GetString(UserKey);
        set => preferences.SetString(UserKey, value);
    }

    /// <summary>The Secret Service attributes of the app password of a WebDAV folder and user.</summary>
    public static IReadOnlyDictionary<string, string> PasswordAttributes(Uri folder, string user) => new Dictionary<string, string>
    {
        ["xdg:schema"] = "org.zawiro.WebDav",
        ["server"] = folder.AbsoluteUri,
        ["user"] = user,
    };

    public Task StorePasswordAsync(Uri folder, string user, string password, CancellationToken cancel) =>
        Secrets.StoreAsync($"Zawiro: WebDAV {user} at {folder.Host}", PasswordAttributes(folder, user), password, cancel);

    public Task<bool> ForgetPasswordAsync(Uri folder, string user, CancellationToken cancel) =>
        Secrets.ClearAsync(PasswordAttributes(folder, user), cancel);

    /// <summary>The store of the chosen kind; a choice that cannot be used (no folder, a refused address) is no cloud, with the reason.</summary>
    public ISavedGameStore CreateStore(out string? problem)
    {
        problem = null;
        switch (Kind)
        {
            case CloudKind.Folder:
                if (FolderSavedGames.CheckFolder(Folder) is { } refused)
                {
                    problem = $"the folder \"{Folder}\" cannot be used: {refused}";
                    break;
                }
                return new FolderSavedGames(Folder) { MaxRecordBytes = limits.MaxCloudRecordBytes };
            case CloudKind.WebDav:
                problem = WebDavSavedGames.CheckAddress(Url, out var folder);
                if (problem == null && User.Trim().Length == 0)
                    problem = "Enter the user name";
                if (problem != null)
                    break;
                var user = User.Trim();
                var attributes = PasswordAttributes(folder!, user);
                return new WebDavSavedGames(folder!, user, cancel => Secrets.LookupAsync(attributes, cancel)) { MaxRecordBytes = limits.MaxCloudRecordBytes, MaxReviewLogBytes = limits.MaxReviewLogBytes };
        }
        return new NoCloudStore();
    }
}

/// <summary>The game's cloud, reached from its engine.</summary>
public static class CloudOfTheEngine
{
    extension(Engine engine)
    {
        /// <summary>The cloud saved-game service over the store the learner chose.</summary>
        public SavedGameClient SavedGames => GameServices.Of(engine.Services).SavedGames;

        /// <summary>The learner's choice of cloud, kept in the preferences.</summary>
        public CloudAccount Cloud => GameServices.Of(engine.Services).Cloud;
    }
}
