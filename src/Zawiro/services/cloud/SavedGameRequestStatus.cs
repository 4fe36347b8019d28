namespace Zawiro.Services.Cloud;

/// <summary>How a request to the saved-game service ended; only <see cref="Success"/> is a success.</summary>
public enum SavedGameRequestStatus
{
    Success,
    AuthenticationError,
    TimeoutError,
    InternalError,
}
