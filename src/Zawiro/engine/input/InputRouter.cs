namespace Zawiro.Platform.Input;

/// <summary>
/// The one way input reaches the scene, for the window, scripts and tests alike. The rule: a widget
/// is reachable when it can be pressed (active, interactable, its panel not fading out) and no
/// popup backdrop drawn after it covers it; of several, the one drawn last is on top. The pointer
/// adds geometry (what lies under it, clipped by scroll views, panels not faded to nothing).
/// Keys: Tab and Shift+Tab move the focus over the reachable widgets in drawing order, arrows move
/// it to the nearest one in that direction (grids of tiles or cards) or, with nothing focused, on from
/// the chosen button of a row (<see cref="Button.ArrowsStartHere"/>) or to the first reachable button
/// marked <see cref="Button.FirstFocus"/>; a focused card that locks passes
/// the focus to the nearest open card, or, with none left, the next arrow moves on from it. Enter
/// and Space press the focused widget, and otherwise a key presses the topmost reachable widget with
/// it as shortcut. A focused text field takes typed text and its editing keys first; Enter goes on
/// to the shortcut.
/// </summary>
public sealed class InputRouter
{
    private readonly Engine engine;
    private IPressable? held;
    private Button? hovered;
    private bool wasDown;
    private readonly HashSet<GameKey> keysDown = [];

    internal InputRouter(Engine engine) => this.engine = engine;

    /// <summary>The widget the keyboard points at; drawn with a focus ring. Null until a key moves it.</summary>
    public IPressable? Focused => Current(Reachable());

    /// <summary>
    /// The last widget a key focused; kept when it can no longer be pressed, so a locked card is still
    /// the place the next arrow starts from.
    /// </summary>
    private IPressable? focused;

    /// <summary>
    /// The focused widget if it is reachable. A card (<see cref="Button.FirstFocus"/>) that locks
    /// under the ring hands the focus to the nearest card still open, so the ring stays on the board.
    /// </summary>
    private IPressable? Current(List<IPressable> reachable)
    {
        if (focused == null || reachable.Contains(focused))
            return focused;
        if (focused is Button { FirstFocus: true } card && card.gameObject.activeInHierarchy &&
            NearestCard(reachable, card) is { } open)
            return focused = open;
        return null;
    }

    /// <summary>
    /// A focused card that locked with no open card left (a finished board) but still stands on the
    /// screen: the arrows move on from it to the controls around the board. Other widgets keep the
    /// plain rule, so Left and Right stay the shortcuts they are once the ring has gone.
    /// </summary>
    private IPressable? Anchor => focused is Button { FirstFocus: true, gameObject.activeInHierarchy: true } ? focused : null;

    /// <summary>Puts the focus on a widget (a pressed text field takes it), or nowhere.</summary>
    public void Focus(IPressable? widget) => focused = widget;

    /// <summary>Typed or pasted text for the focused text field; false when no field has the focus.</summary>
    public bool Type(string text)
    {
        Enter();
        if (Focused is not TextField field)
            return false;
        field.Type(text);
        return true;
    }

    /// <summary>Every reachable widget in drawing order.</summary>
    public List<IPressable> Reachable()
    {
        var found = new List<IPressable>();
        foreach (var obj in engine.Scene.AllObjects())
        {
            if (!obj.activeInHierarchy)
                continue;
            // A backdrop hides everything drawn before it, except what lies inside its own popup.
            if (obj.GetComponent<Image>() is { BlocksPointer: true })
                found.Clear();
            foreach (var pressable in obj.Components.OfType<IPressable>())
                if (pressable.CanPress)
                    found.Add(pressable);
        }
        return found;
    }

    /// <summary>Presses that widget as a click would, if a learner could reach it now (a screen reader's action).</summary>
    public bool Press(IPressable widget)
    {
        Enter();
        return Reachable().Contains(widget) && widget.Press();
    }

    /// <summary>Presses the topmost reachable widget on an object of that name; false when there is none.</summary>
    public bool PressByName(string name) => PressTop(p => ((Component)p).gameObject.name == name);

    /// <summary>Presses the topmost reachable button whose label shows that text.</summary>
    public bool PressByLabel(Func<string, bool> shows) => PressTop(p => p is Button { LabelText: { } label } && shows(label));

    private bool PressTop(Func<IPressable, bool> match)
    {
        Enter();
        return Reachable().LastOrDefault(match)?.Press() ?? false;
    }

    /// <summary>A key press; true when it pressed a widget or moved the focus.</summary>
    public bool Key(GameKey key)
    {
        Enter();
        var reachable = Reachable();
        var current = Current(reachable);
        if (current is TextField field)
        {
            if (field.HandleKey(key))
                return true;
            // Enter in a field submits the form it is in, through the form's Enter button.
            if (key == GameKey.Enter)
                current = null;
        }
        switch (key)
        {
            case GameKey.Tab or GameKey.BackTab:
                if (reachable.Count == 0)
                    return false;
                var at = current == null ? (key == GameKey.Tab ? -1 : reachable.Count) : reachable.IndexOf(current);
                MoveFocus(reachable[((at + (key == GameKey.Tab ? 1 : -1)) % reachable.Count + reachable.Count) % reachable.Count]);
                return true;
            case GameKey.Left or GameKey.Right or GameKey.Up or GameKey.Down when current == null && Anchor is { } anchor:
                if (Nearest(reachable, anchor, key) is not { } onward)
                    return false;
                MoveFocus(onward);
                return true;
            case GameKey.Left or GameKey.Right or GameKey.Up or GameKey.Down when current == null
                && reachable.OfType<Button>().FirstOrDefault(b => b.ArrowsStartHere) is { } chosen:
                MoveFocus(Nearest(reachable, chosen, key) ?? chosen);
                return true;
            case GameKey.Left or GameKey.Right or GameKey.Up or GameKey.Down when current == null:
                if (reachable.OfType<Button>().FirstOrDefault(b => b.FirstFocus) is not { } start)
                    break;
                MoveFocus(start);
                return true;
            case GameKey.Left or GameKey.Right or GameKey.Up or GameKey.Down:
                if (Nearest(reachable, current, key) is not { } next)
                    return false;
                MoveFocus(next);
                return true;
            case GameKey.Enter or GameKey.Space when current != null:
                return current.Press();
        }
        return reachable.OfType<Button>().LastOrDefault(b => b.Shortcut == key || b.AlternateShortcut == key || (key == GameKey.R && b.RepeatsWord))?.Press()
            ?? Unclaimed?.Invoke(key, reachable)
            ?? false;
    }

    /// <summary>
    /// A key that no widget took, with the widgets that could be pressed: for a screen whose key has no
    /// button of its own (R in the memory game repeats the last turned card's word).
    /// </summary>
    public event Func<GameKey, List<IPressable>, bool>? Unclaimed;

    /// <summary>A key held down or let go (H shows the vowel marks while held); presses come through <see cref="Key"/>.</summary>
    public void Hold(GameKey key, bool down)
    {
        if (down)
            keysDown.Add(key);
        else
            keysDown.Remove(key);
    }

    public bool IsHeld(GameKey key) => keysDown.Contains(key);

    /// <summary>Where the pointer is on the design canvas, once it has been seen.</summary>
    public (float X, float Y)? PointerPosition { get; private set; }

    /// <summary>Whether the pointer rests on an object that shows (hovering a word shows its marks).</summary>
    public bool PointerOver(SceneObject obj) =>
        PointerPosition is var (x, y) && obj.activeInHierarchy && obj.WorldRect.Contains(x, y);

    /// <summary>Where the pointer last went down, on the design canvas; popovers such as the share sheet stand beside it.</summary>
    public (float X, float Y)? LastPress { get; private set; }

    /// <summary>Moves the focus, scrolling the lists around the widget so that it shows: the keyboard never points at what cannot be seen.</summary>
    private void MoveFocus(IPressable target)
    {
        focused = target;
        var obj = ((Component)target).gameObject;
        for (var view = obj.Parent; view != null; view = view.Parent)
        {
            if (view.GetComponent<ScrollView>() is not { } scroll)
                continue;
            var rect = obj.WorldRect;
            var port = view.WorldRect;
            if (rect.Y < port.Y)
                scroll.ScrollBy(rect.Y - port.Y);
            else if (rect.Y + rect.Height > port.Y + port.Height)
                scroll.ScrollBy(Math.Min(rect.Y - port.Y, rect.Y + rect.Height - port.Y - port.Height));
        }
    }

    /// <summary>
    /// The pointer at a canvas point, its main button down or not: hover and hold for drawing, and a
    /// press when it is released over the widget it went down on. Returns whether it was released.
    /// </summary>
    public bool Pointer(float x, float y, bool down)
    {
        Enter();
        PointerPosition = (x, y);
        var under = PressableAt(x, y);
        if (hovered != null)
            hovered.IsHovered = hovered.IsHeld = false;
        hovered = under as Button;
        if (hovered != null)
        {
            hovered.IsHovered = true;
            hovered.IsHeld = held == under && down;
        }
        var released = wasDown && !down;
        if (down && !wasDown)
        {
            held = under;
            heldSince = engine.Clock.RealTime;
            longPressed = false;
            LastPress = (x, y);
        }
        // Held long enough on a button that has a long press: that, and no click when it is let go.
        if (down && held == under && held is Button { onLongPress: { } longPress } longHeld && longHeld.CanPress && !longPressed
            && engine.Clock.RealTime - heldSince >= Button.LongPressSeconds)
        {
            longPressed = true;
            focused = null;
            longPress();
        }
        if (released && held != null && held == under && !longPressed)
        {
            focused = null;
            held.Press();
        }
        if (released)
            held = null;
        wasDown = down;
        return released;
    }

    private double heldSince;
    private bool longPressed;

    /// <summary>A button with a long press is held and its time has not come yet: the frames must go on to see it come.</summary>
    public bool AwaitsLongPress => wasDown && !longPressed && held is Button { onLongPress: not null };

    /// <summary>The wheel over a canvas point scrolls the topmost scroll view there.</summary>
    public void Wheel(float x, float y, float notches)
    {
        Enter();
        if (notches != 0)
            (Top(x, y, o => o.GetComponent<ScrollView>()) as ScrollView)?.ScrollBy(-notches * 80);
    }

    /// <summary>The topmost reachable widget under a canvas point; a backdrop there stops the search.</summary>
    public IPressable? PressableAt(float x, float y) =>
        Top(x, y, o => (object?)o.Components.OfType<IPressable>().FirstOrDefault(p => p.CanPress)
                       ?? (o.GetComponent<Image>() is { BlocksPointer: true } ? o : null)) as IPressable;

    private object? Top(float x, float y, Func<SceneObject, object?> pick)
    {
        object? top = null;
        foreach (var root in engine.Scene.Roots)
            Walk(root, x, y, null, ref top, pick);
        return top;
    }

    private static void Walk(SceneObject o, float x, float y, RectLayout? clip, ref object? top, Func<SceneObject, object?> pick)
    {
        if (!o.activeSelf || o.WorldAlpha <= 0.01f)
            return;
        var rect = o.WorldRect;
        if (rect.Contains(x, y) && (clip == null || clip.Value.Contains(x, y)) && pick(o) is { } hit)
            top = hit;
        var childClip = o.GetComponent<ScrollView>() != null ? (clip?.Intersect(rect) ?? rect) : clip;
        foreach (var child in o.Children)
            Walk(child, x, y, childClip, ref top, pick);
    }

    /// <summary>The closest widget whose centre lies in that direction, straight lines first, the topmost of equals; none past a grid's edge.</summary>
    private static IPressable? Nearest(List<IPressable> reachable, IPressable from, GameKey direction)
    {
        var (fx, fy) = Centre(from);
        IPressable? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in reachable)
        {
            if (candidate == from)
                continue;
            var (cx, cy) = Centre(candidate);
            var (along, across) = direction switch
            {
                GameKey.Left => (fx - cx, cy - fy),
                GameKey.Right => (cx - fx, cy - fy),
                GameKey.Up => (fy - cy, cx - fx),
                _ => (cy - fy, cx - fx),
            };
            // Only what lies within 45 degrees of the arrow, so a grid's edge is an edge.
            if (along <= 0.5f || Math.Abs(across) > along)
                continue;
            var score = along + 2 * Math.Abs(across);
            if (score <= bestScore)
                (best, bestScore) = (candidate, score);
        }
        return best;
    }

    /// <summary>The reachable card closest to <paramref name="from"/>, the first in drawing order of equals.</summary>
    private static Button? NearestCard(List<IPressable> reachable, Button from)
    {
        var (fx, fy) = Centre(from);
        return reachable.OfType<Button>().Where(b => b.FirstFocus && b != from)
            .MinBy(b =>
            {
                var (x, y) = Centre(b);
                return (x - fx) * (x - fx) + (y - fy) * (y - fy);
            });
    }

    private static (float X, float Y) Centre(IPressable p)
    {
        var r = ((Component)p).gameObject.WorldRect;
        return (r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    // Input arrives from the host's loop or a test's thread; the presses run in this game's engine.
    private void Enter() => engine.MakeCurrent();
}
