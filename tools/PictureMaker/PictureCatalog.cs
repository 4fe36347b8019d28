namespace PictureMaker;

/// <summary>Every picture the game loads, in one list so the tool and the contact sheet agree.</summary>
internal static class PictureCatalog
{
    public static IReadOnlyList<Picture> All() =>
    [
        .. FlagPictures.All(),
        .. TilePictures.All(),
        .. IconPictures.All(),
        .. CardPictures.All(),
        .. AnswerPictures.All(),
    ];
}
