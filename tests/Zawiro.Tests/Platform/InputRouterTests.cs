/*
 * Drives the engine's input by name, label, key and pointer, and checks which buttons are really
 * pressed and where the keyboard focus stands. Situation builds a scene whose buttons add their
 * label to a shared list, so the list is the record of presses in order. The table in Cases covers
 * single inputs and key sequences; the other tests follow the focus when its button locks, when a
 * popup opens and when a list has to scroll.
 */
using System.Globalization;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class InputRouterTests
{
    /// <summary>
    /// A screen with a home button (Escape), a 2 x 2 grid of tiles (T1 and T3 first to take the arrows' focus in
    /// situation "first") and a button "Same"; a later panel
    /// with another "Same" over it; a popup with a backdrop and "Ok" (Enter), shown only when asked.
    /// </summary>
    private static (HeadlessGame Game, List<string> Pressed) Situation(string situation)
    {
        var game = HeadlessGame.Create();
        var pressed = new List<string>();
        var scene = new Scene();
        Button Add(SceneObject parent, string name, string label, float x, float y, float w, float h)
        {
            var button = parent.AddChild(new SceneObject(name, x, y, w, h)).AddComponent(new Button());
            button.gameObject.AddComponent(new TextLabel { text = label });
            button.onClick.AddListener(() => pressed.Add(label));
            return button;
        }
        var screen = scene.AddRoot(new SceneObject("Screen", 0, 0, 1280, 720));
        var home = Add(screen, "Home", "Home", 10, 10, 60, 60);
        home.Shortcut = GameKey.Escape;
        // The column is i % 2 and the row i / 2, 200 apart: T0 is at 100,100, T1 at 300,100, T2 at
        // 100,300 and T3 at 300,300. The arrow cases depend on these places.
        for (var i = 0; i < 4; i++)
            Add(screen, $"T{i}", $"T{i}", 100 + i % 2 * 200, 100 + i / 2 * 200, 150, 150);
        Add(screen, "Same", "Same below", 600, 100, 100, 100);
        // Roots added later lie on top, so Upper covers Screen and its "Same" covers the one below
        // at the same place. Popup comes third, which makes it Roots[2].
        var upper = scene.AddRoot(new SceneObject("Upper", 0, 0, 1280, 720));
        Add(upper, "Same", "Same on top", 600, 100, 100, 100);
        var popup = scene.AddRoot(new SceneObject("Popup", 0, 0, 1280, 720));
        // The image fills the whole 1280 x 720 root, so it stops the pointer everywhere, not just
        // around "Ok".
        popup.AddComponent(new Image { BlocksPointer = true });
        Add(popup, "Ok", "Ok", 500, 500, 100, 50).Shortcut = GameKey.Enter;
        popup.SetActive(situation == "popup");
        game.Load(scene);
        game.Engine.UI.Register("Screen", "Menu", screen);
        // No frame is run after Hide, so the input arrives while the screen is only starting to
        // go; the "fading" cases expect it to be refused already.
        if (situation == "fading")
            game.Engine.UI.Hide("Screen", "Menu");
        if (situation == "locked")
            home.interactable = false;
        if (situation == "first")
            foreach (var tile in new[] { "T1", "T3" })
                scene.Find(tile)!.RequireComponent<Button>().FirstFocus = true;
        return (game, pressed);
    }

    /// <summary>
    /// Key sequences are traced through the grid. "Tab,Tab,Right,Down,Enter" goes Home, T0, T1, T3
    /// and presses T3. BackTab with no focus starts at the last button, "Same on top", and Tab from
    /// there wraps round to Home. With Home locked, the first Tab skips it and lands on T0. In a
    /// popup, Tab has only "Ok" to stay on. An arrow with no focus does nothing in "plain", but in
    /// "first" it goes to T1.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // situation, input, what it presses ("-": nothing)
        { "plain", "name Home", "Home" },
        { "plain", "key Escape", "Home" },
        { "plain", "point 40 40", "Home" },
        { "plain", "point 90 90", "-" },
        { "popup", "name Home", "-" },
        { "popup", "key Escape", "-" },
        { "popup", "point 40 40", "-" },
        { "popup", "name Ok", "Ok" },
        { "popup", "key Enter", "Ok" },
        { "popup", "point 550 520", "Ok" },
        { "fading", "name Home", "-" },
        { "fading", "key Escape", "-" },
        { "fading", "point 40 40", "-" },
        { "locked", "name Home", "-" },
        { "locked", "point 40 40", "-" },
        { "locked", "keys Tab,Enter", "T0" },
        { "plain", "name Same", "Same on top" },
        { "plain", "point 650 150", "Same on top" },
        { "plain", "text Same below", "Same below" },
        { "plain", "keys Tab,Enter", "Home" },
        { "plain", "keys Tab,Tab,Space", "T0" },
        { "plain", "keys BackTab,Enter", "Same on top" },
        { "plain", "keys BackTab,Tab,Enter", "Home" },
        { "plain", "keys Tab,Tab,Right,Down,Enter", "T3" },
        { "plain", "keys Tab,Tab,Down,Left,Enter", "T2" },
        { "plain", "keys Tab,Tab,Up,Enter", "Home" },
        { "plain", "keys Tab,Tab,Right,Right,Enter", "Same on top" },
        { "plain", "keys Enter", "-" },
        { "popup", "keys Tab,Tab,Enter", "Ok" },
        { "plain", "keys Down,Enter", "-" },
        { "first", "keys Down,Enter", "T1" },
        { "first", "keys Right,Left,Enter", "T0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Input_reaches_only_what_a_learner_could_press(string situation, string input, string expected)
    {
        var (game, pressed) = Situation(situation);
        using var _ = game;
        var input_ = game.Engine.Input;
        // The limit of 2 splits at the first space only, so "text Same below" keeps "Same below"
        // whole and "point 40 40" keeps both numbers together.
        var (verb, argument) = (input.Split(' ', 2)[0], input.Split(' ', 2)[1]);
        switch (verb)
        {
            case "name":
                input_.PressByName(argument);
                break;
            case "text":
                input_.PressByLabel(l => l == argument);
                break;
            case "key":
                input_.Key(Enum.Parse<GameKey>(argument));
                break;
            case "keys":
                foreach (var key in argument.Split(','))
                    input_.Key(Enum.Parse<GameKey>(key));
                break;
            case "point":
                var xy = argument.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                // A press takes both halves, down and up, on the same button.
                input_.Pointer(xy[0], xy[1], down: true);
                input_.Pointer(xy[0], xy[1], down: false);
                break;
        }

        // The whole list is compared, so a button pressed twice, or a second button pressed along
        // with the right one, fails as well.
        Assert.Equal(expected == "-" ? [] : [expected], pressed);
    }

    [Fact]
    public void A_focused_card_that_locks_hands_the_ring_on_and_the_last_one_is_where_the_next_arrow_starts()
    {
        var (game, pressed) = Situation("first");
        using var _ = game;
        var input = game.Engine.Input;
        // The two Tabs go to Home and T0, and Right goes to T1. T0 stands as near to T1 as T3
        // does, but only T1 and T3 have FirstFocus set, so T3 is next in line.
        input.Key(GameKey.Tab);
        input.Key(GameKey.Tab);
        input.Key(GameKey.Right);
        var t1 = game.Engine.Scene.Find("T1")!.RequireComponent<Button>();
        Assert.Same(t1, input.Focused);

        // T1 is a card: locking it hands the ring to T3, the nearest card still open.
        t1.interactable = false;
        Assert.Same(game.Engine.Scene.Find("T3")!.RequireComponent<Button>(), input.Focused);
        // T3 is the last card: the ring goes, and Left starts from where T3 stands.
        game.Engine.Scene.Find("T3")!.RequireComponent<Button>().interactable = false;
        Assert.Null(input.Focused);
        // T2 lies directly left of T3, so reaching it shows that the place of the lost focus was
        // remembered. From no place at all, the arrow would go to T1 as in the "first" cases.
        input.Key(GameKey.Left);
        input.Key(GameKey.Enter);
        Assert.Equal(["T2"], pressed);

        // A widget that is no card drops the ring for good: Left is then its shortcut again.
        var t2 = game.Engine.Scene.Find("T2")!.RequireComponent<Button>();
        t2.Shortcut = GameKey.Right;
        game.Engine.Scene.Find("T0")!.RequireComponent<Button>().Shortcut = GameKey.Left;
        t2.interactable = false;
        // T2 held the focus when it was locked. Left now presses T0 through its shortcut, without
        // an Enter; had the place been remembered as before, Left would have moved the focus
        // instead.
        input.Key(GameKey.Left);
        Assert.Equal(["T2", "T0"], pressed);
    }

    [Fact]
    public void A_release_elsewhere_presses_nothing_and_a_focus_under_a_new_popup_is_dropped()
    {
        var (game, pressed) = Situation("plain");
        using var _ = game;
        var input = game.Engine.Input;

        // Down falls inside Home, which spans 10 to 70 both ways, and up falls outside it. The
        // final list holds only "Ok", which proves that Home was not pressed.
        input.Pointer(40, 40, down: true);
        input.Pointer(300, 300, down: false);
        input.Key(GameKey.Tab);
        Assert.Equal("Home", ((Component)input.Focused!).gameObject.name);
        game.Engine.Scene.Roots[2].SetActive(true);

        Assert.Null(input.Focused);
        // Home had the focus until the popup opened, so Enter must reach the popup's own shortcut
        // and not the button focused before.
        Assert.True(input.Key(GameKey.Enter));
        Assert.Equal(["Ok"], pressed);
    }

    [Fact]
    public void The_focus_scrolls_a_snapping_list_so_that_the_focused_row_shows()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var viewport = scene.AddRoot(new SceneObject("Levels", 100, 100, 400, 250));
        // Six rows of 120 in a window 250 high: R5 spans 610 to 710 in the content, so it shows
        // only once the content has moved up by 460 to 610. Four whole rows, 480, is a snapping
        // position in that range.
        var content = viewport.AddChild(new SceneObject("Content", 0, 0, 400, 6 * 120 + 10));
        var scroll = viewport.AddComponent(new ScrollView { content = content });
        viewport.AddComponent(new SnappingVerticalList { scrollView = scroll, RowHeight = 120 });
        for (var i = 0; i < 6; i++)
            content.AddChild(new SceneObject($"R{i}", 10, 10 + i * 120, 100, 100)).AddComponent(new Button());
        game.Load(scene);
        game.Frame();
        var input = game.Engine.Input;

        void Shows(string row)
        {
            // A second of game time lets the scrolling finish before the rectangles are read.
            game.Step(1);
            var focused = ((Component)input.Focused!).gameObject;
            Assert.Equal(row, focused.name);
            var rect = focused.WorldRect;
            var port = viewport.WorldRect;
            Assert.True(rect.Y >= port.Y && rect.Y + rect.Height <= port.Y + port.Height, $"{row} at {rect.Y}..{rect.Y + rect.Height}, list at {scroll.ScrollY}");
        }

        input.Key(GameKey.Tab);
        Shows("R0");
        for (var i = 1; i < 6; i++)
        {
            input.Key(GameKey.Down);
            Shows($"R{i}");
        }
        // Tab on the last row wraps to the first and BackTab on the first wraps to the last, so
        // the list must also jump its full length both ways.
        input.Key(GameKey.Tab);
        Shows("R0");
        input.Key(GameKey.BackTab);
        Shows("R5");
        for (var i = 4; i >= 0; i--)
        {
            input.Key(GameKey.Up);
            Shows($"R{i}");
        }
    }
}
