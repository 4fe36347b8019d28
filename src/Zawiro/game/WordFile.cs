namespace Zawiro.Game;

/// <summary>How a packaged word list is read: split at every line break, empty pieces dropped, blanks kept.</summary>
public static class WordFile
{
    public static string[] Lines(string text) => text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
}
