/*
 * Turns a user into JSON and puts it at "users/{userId}" in a realtime database. Start opens the
 * database and keeps its root reference, which writeNewUser needs: with a blank or refused address
 * the reference stays null and a write only logs a warning. A user id that is no database key is
 * logged and dropped in the same way.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zawiro.Platform;

namespace Zawiro.Users;

/// <summary>The user registry: connects to the realtime database on its first frame and can write a user's entry under "users".</summary>
public sealed class FirebaseDb : Behaviour
{
    private static readonly UserJson Json = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private DatabaseReference? reference;

    protected internal override void Start()
    {
        var address = engine.Settings.DatabaseAddress;
        if (string.IsNullOrWhiteSpace(address))
        {
            engine.Log.Info("No database address is set; the user registry stays off");
            return;
        }
        try
        {
            reference = RealtimeDatabase.Open(address, engine.Log).RootReference;
        }
        catch (ArgumentException e)
        {
            engine.Log.Warning($"The user registry stays off: {e.Message}");
        }
    }

    public static string ToJson(User user) => JsonSerializer.Serialize(user, Json.User);

    /// <summary>Writes the user's entry at "users/{userId}", replacing what was there; the write is not waited for.</summary>
    private void writeNewUser(string userId, string username, string email)
    {
        if (reference == null)
        {
            engine.Log.Warning("The user record is not written: there is no database connection");
            return;
        }
        var json = ToJson(new User(username, email));
        DatabaseReference entry;
        try
        {
            entry = reference.Child("users").Child(userId);
        }
        catch (ArgumentException e)
        {
            engine.Log.Warning($"The user record is not written: {e.Message}");
            return;
        }
        // The task can be dropped because the database's Send catches and logs a failed PUT
        // itself.
        _ = entry.SetRawJsonValueAsync(json);
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(User))]
[JsonSerializable(typeof(string))]
internal sealed partial class UserJson : JsonSerializerContext;
