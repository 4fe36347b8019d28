namespace Zawiro.Tests.TestSupport;

/// <summary>The names of the shipped answer pictures.</summary>
public static class TestPictures
{
    public const string Correct = "answer_correct";
    public const string Wrong = "answer_wrong";
}
