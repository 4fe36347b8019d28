/*
 * Runs a headless game on a generated menu of a thousand levels and checks that only the tiles
 * near the view are built, however the list is moved. The constructor starts the real scene on
 * those assets and goes to the level menu, so each test begins there. The wheel, the reader and
 * the keyboard then each move the list far down, and shared helpers find the first tile and check
 * the built rows. Tile names count from 0 and labels from 1, so tile "899" shows 900.
 */
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Services.Accessibility;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Levels;

/// <summary>A level menu of a thousand levels, played as a learner plays it: the wheel, the keyboard, a far tile pressed.</summary>
public sealed class LongLevelMenuTests : IDisposable
{
    private const int Levels = 1000;
    private readonly LongerLevelMenu menu = new(Levels);
    private readonly HeadlessGame game;

    public LongLevelMenuTests()
    {
        // Field initialisers run before this body, so the menu's assets path exists by the time
        // the game is created on it.
        game = HeadlessGame.Create(o => o with { AssetsPath = menu.Assets });
        game.StartRealScene(WordLang.Eng);
        game.ToLevelMenu();
    }

    public void Dispose()
    {
        // The game goes first because it was started on the assets that the menu owns.
        game.Dispose();
        menu.Dispose();
    }

    private SceneObject List => game.Engine.UI.Get(GameScene.LevelMenu, GameScene.ScreenCategory)!.FindRequired("Levels");

    private ScrollView Scroll => List.RequireComponent<ScrollView>();

    private IReadOnlyList<SceneObject> Tiles => Scroll.content!.Children;

    private string? Focused => (game.Engine.Input.Focused as Component)?.gameObject.name;

    private void TabToTheFirstTile()
    {
        // Fifty tabs is the cap, so a menu that never hands focus to the list fails here instead
        // of looping forever.
        for (var tabs = 0; Focused != "0"; tabs++)
        {
            Assert.True(tabs < 50, "Tab never reached the first tile");
            Assert.True(game.Key(GameKey.Tab));
        }
    }

    private AccessibleTree ReadTree(AccessibleTree reader) =>
        reader.Read(game.Engine, "Zawiro", (0, 0, 1280, 720), r => ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));

    /// <summary>Only the rows in view and one beyond each edge are built; the rest are not there to draw, press or walk.</summary>
    private void AssertOnlyTheRowsNearTheViewAreBuilt()
    {
        var view = List.WorldRect;
        var built = Tiles.Where(t => t.activeSelf).ToList();
        // The view shows parts of four or five rows.
        Assert.InRange(built.Count, 1, (5 + 2) * 5);
        // Y is a tile's near edge. A row only partly in view may begin up to one row height before
        // it, and the extra row one more, hence two row heights on that side and one on the other.
        Assert.All(built, t => Assert.InRange(t.WorldRect.Y, view.Y - 2 * LevelMenuScreen.RowHeight, view.Y + view.Height + LevelMenuScreen.RowHeight));
        // Tiles that are not built stay in the list as empty objects, which is why Tiles[899] can
        // be fetched before its level has come into view.
        Assert.All(Tiles.Where(t => !t.activeSelf), t => Assert.Empty(t.Children));
        Assert.All(built, t => Assert.Equal((int.Parse(t.name) + 1).ToString(), t.FindRequired("Label").RequireComponent<TextLabel>().text));
    }

    [Fact]
    public void The_wheel_scrolls_to_level_900_whose_tile_is_built_as_it_comes_and_a_press_on_it_says_what_opens_it()
    {
        Assert.Equal(Levels, _GameManager.Instance.LevelBtnList.Count);
        AssertOnlyTheRowsNearTheViewAreBuilt();
        var tile = Tiles[899];
        Assert.False(tile.activeSelf);

        var view = List.WorldRect;
        // The loop waits for the tile's far edge, not its first sliver, to enter the view. If a
        // thousand notches are not enough, the checks below fail.
        for (var notches = 0; !view.Contains(tile.WorldRect.X, tile.WorldRect.Y + LevelMenuScreen.TileSize) && notches < 1000; notches++)
        {
            game.Engine.Input.Wheel(view.X + 20, view.Y + 20, -1);
            game.Frame();
        }
        game.Step(1);
        AssertOnlyTheRowsNearTheViewAreBuilt();
        Assert.True(tile.activeInHierarchy);
        Assert.False(Tiles[0].activeSelf);

        game.Press("899");
        game.Step(HeadlessGame.ScreenChange);

        var popup = game.Engine.UI.Get("Locked popup", "Popups")!;
        Assert.True(popup.activeSelf);
        Assert.Equal("Finish the listening quiz of level 1 to unlock the next ones.", popup.FindRequired("Text").RequireComponent<TextLabel>().text);
    }

    [Fact]
    public void A_reader_finds_the_tiles_near_the_view_as_list_items_and_the_far_one_it_moved_to_focused()
    {
        var reader = AccessibleTree.Builder();
        List<AccessibleNode> Items(AccessibleTree tree) => [.. tree.Nodes.Values.Where(n => n.Role == AccessibleRole.ListItem && n.Name.StartsWith("Level "))];
        var tree = ReadTree(reader);
        var items = Items(tree);
        Assert.InRange(items.Count, 15, (5 + 2) * 5);
        Assert.Contains(items, n => n.Name == "Level 1");

        TabToTheFirstTile();
        // Rows hold five tiles, so 180 steps down lead from tile 0 to tile 900, read out as level
        // 901. The short step after each key gives the list time to follow.
        for (var row = 0; row < 180; row++)
        {
            game.Key(GameKey.Down);
            game.Step(1.0 / 60);
        }
        game.Step(1);

        tree = ReadTree(reader);
        items = Items(tree);
        Assert.InRange(items.Count, 15, (5 + 2) * 5);
        Assert.DoesNotContain(items, n => n.Name == "Level 1");
        Assert.Equal("Level 901, locked", tree[tree.Focused]!.Name);
    }

    // Keys from the first tile; the focus may step onto a row not built a moment before.
    [Theory]
    [InlineData("Tab*32", "32")]
    [InlineData("Down*180", "900")]
    [InlineData("Down*180 Up*7", "865")]
    [InlineData("Down*199 Right*4 Left", "998")]
    [InlineData("Down*60 Tab*6 Up*2", "296")]
    public void The_keyboard_reaches_a_far_tile_and_the_list_follows_it(string keys, string expected)
    {
        TabToTheFirstTile();
        foreach (var step in keys.Split(' '))
        {
            // A step without a star is pressed once. "Down*60 Tab*6 Up*2" goes 0, 300, 306, 296.
            var (key, times) = step.Split('*') is [var k, var n] ? (k, int.Parse(n)) : (step, 1);
            for (var i = 0; i < times; i++)
            {
                Assert.True(game.Key(Enum.Parse<GameKey>(key)), $"{key} after {Focused}");
                game.Step(1.0 / 60);
            }
        }
        game.Step(1);

        Assert.Equal(expected, Focused);
        AssertOnlyTheRowsNearTheViewAreBuilt();
        var tile = Tiles[int.Parse(expected)].WorldRect;
        var view = List.WorldRect;
        Assert.True(tile.Y >= view.Y && tile.Y + tile.Height <= view.Y + view.Height, "the focused tile shows");

        // Every expected tile is still locked, so the popup shows that the focused tile is built
        // and takes a press.
        Assert.True(game.Key(GameKey.Enter));
        game.Step(HeadlessGame.ScreenChange);
        Assert.True(game.Engine.UI.IsVisible("Locked popup", "Popups"));
    }
}
