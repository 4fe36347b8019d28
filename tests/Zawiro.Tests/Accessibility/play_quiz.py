"""Plays level 1's listening quiz to its end through the accessibility bus alone, as a blind learner
would with a screen reader: every press is an object's action found by role and name, nothing is
clicked and no pixel is read. Its one argument is a JSON file with the interface texts and level 1's
translations in word order (what the learner would know from the word lists); the quiz asks the
words from the last to the first. The first question is answered wrong on purpose, so the walk ends
short of one word, is replayed, and then won. Prints one JSON line: what was heard and seen."""
import json
import sys
import time

import pyatspi
from gi.repository import GLib

texts = json.load(open(sys.argv[1], encoding="utf-8"))
heard = []


def listen(event):
    kind = event.type
    if kind == "object:announcement":
        heard.append({"kind": "announcement", "text": str(event.any_data)})
    elif kind.startswith("object:text-changed:insert"):
        try:
            live = dict(a.split(":", 1) for a in event.source.getAttributes()).get("live")
        except Exception:
            live = None
        if live:
            heard.append({"kind": "live", "text": str(event.any_data)})


def pump():
    context = GLib.MainContext.default()
    while context.pending():
        context.iteration(False)


def until(what, seconds=20):
    end = time.time() + seconds
    while time.time() < end:
        pump()
        try:
            got = what()
        except Exception:
            # The screen changed under the walk (a fade ended, a panel went): read it again.
            got = None
        if got:
            return got
        time.sleep(0.05)
    return None


def nodes(node):
    yield node
    for child in node:
        yield from nodes(child)


def enabled(node):
    return node.getState().contains(pyatspi.STATE_ENABLED)


def buttons(root, named):
    return [n for n in nodes(root) if n.getRole() == pyatspi.ROLE_PUSH_BUTTON and named(n.name)]


def press(root, named, what, seconds=20):
    button = until(lambda: next((b for b in buttons(root, named) if enabled(b)), None), seconds)
    if button is None:
        fail(f"no push button {what} to press")
    if not button.queryAction().doAction(0):
        fail(f"the action of {what} was refused")
    return button


def dialog(root):
    """The popup that holds the screen, if one does (a band that leaves the screen pressable does not)."""
    return next((n for n in nodes(root) if n.getRole() == pyatspi.ROLE_DIALOG and n.getState().contains(pyatspi.STATE_MODAL)), None)


def tile(root, number):
    """A level tile: an item of the level list, named "Level 2", "Level 2, locked" or "Level 2, done"."""
    name = f"{texts['level']} {number}"
    return next((n for n in nodes(root) if n.getRole() == pyatspi.ROLE_LIST_ITEM and (n.name == name or n.name.startswith(name + ","))), None)


report = {"questions": [], "heard": heard}


def fail(message):
    report["failure"] = message
    print(json.dumps(report))
    sys.exit(1)


def app(name, seconds):
    end = time.time() + seconds
    while time.time() < end:
        for found in pyatspi.Registry.getDesktop(0):
            try:
                if found is not None and found.name == name:
                    return found
            except Exception:
                pass
        time.sleep(0.2)
    fail(f"no application {name!r} on the accessibility bus")


def opens(root, level_tile):
    """Presses a level's tile: a locked level answers with a popup (closed again with its button), an open one with its activities."""
    if not until(lambda: enabled(level_tile)) or not level_tile.queryAction().doAction(0):
        fail(f"the tile {level_tile.name!r} could not be pressed")
    got = until(lambda: dialog(root) or next(iter(buttons(root, lambda n: n == texts["quiz"])), None), 10)
    if got is None:
        fail(f"the tile {level_tile.name!r} led nowhere")
    if got.getRole() == pyatspi.ROLE_DIALOG:
        press(got, lambda n: n == texts["ok"], repr(texts["ok"]))
        until(lambda: dialog(root) is None, 10)
        return False
    return True


def answers(root):
    """The three answer buttons: those that show one of the level's translations."""
    choices = set(texts["translations"])
    return buttons(root, lambda n: n in choices)


def main():
    for kind in ("object:announcement", "object:text-changed:insert"):
        pyatspi.Registry.registerEventListener(listen, kind)
    game = app("Zawiro", 60)
    if not until(lambda: game.childCount > 0, 30):
        fail("the application never showed its window")
    press(game, lambda n: n == texts["continue"], repr(texts["continue"]), 30)
    first = until(lambda: tile(game, "1"), 20)
    second = until(lambda: tile(game, "2"), 5)
    if first is None or second is None:
        fail("no tiles of levels 1 and 2 on the level menu")
    report["level2_before"] = opens(game, second)
    if not until(lambda: enabled(first)) or not first.queryAction().doAction(0):
        fail(f"level 1's tile could not be pressed; popups showing: {[(d.name, [(b.name, enabled(b)) for b in d]) for d in nodes(game) if d.getRole() == pyatspi.ROLE_DIALOG]}")
    press(game, lambda n: n == texts["quiz"], repr(texts["quiz"]))
    press(game, lambda n: n in texts["play"], "play")
    word = 23
    missed = []
    walks = 0
    while True:
        shown = until(lambda: (lambda a: a if len(a) == 3 and all(enabled(b) for b in a) else None)(answers(game)), 20)
        if shown is None:
            fail(f"no three answers to press at word {word}")
        right = texts["translations"][word]
        # The first question is missed on purpose: the walk then ends short and is played again.
        pick_right = not (walks == 0 and word == 23)
        pick = next((b for b in shown if (b.name == right) == pick_right), None)
        if pick is None:
            fail(f"word {word}: none of {[b.name for b in shown]} is {'the' if pick_right else 'not the'} right answer {right!r}")
        before = len(heard)
        report["questions"].append({"word": word, "shown": [b.name for b in shown], "picked": pick.name, "right": pick_right})
        if not pick.queryAction().doAction(0):
            fail(f"word {word}: the answer's action was refused")
        if not until(lambda: not any(enabled(b) for b in answers(game)), 10):
            fail(f"word {word}: the answers stayed open after the answer")
        until(lambda: len(heard) > before, 5)
        if not pick_right:
            missed.append(word)
        # The next question, or a popup at the walk's end.
        nxt = until(lambda: dialog(game) or (lambda a: len(a) == 3 and all(enabled(b) for b in a))(answers(game)), 10)
        if nxt is None:
            fail(f"word {word}: neither a next question nor a popup came")
        popup = dialog(game)
        if popup is None:
            word = next(w for w in range(word - 1, -1, -1) if w not in [q["word"] for q in report["questions"] if q["right"]])
            continue
        walks += 1
        replay = buttons(popup, lambda n: n == texts["replay"])
        if replay:
            report.setdefault("popups", []).append("lose")
            if walks > 2:
                fail("the quiz was lost twice")
            replay[0].queryAction().doAction(0)
            word = missed.pop(0)
            continue
        report.setdefault("popups", []).append("unlocked")
        break
    until(lambda: any(h["kind"] == "live" for h in heard), 5)
    press(dialog(game), lambda n: n == texts["levelMenu"], repr(texts["levelMenu"]))
    second = until(lambda: (lambda t: t if t is not None and enabled(t) else None)(tile(game, "2")), 10)
    if second is None:
        fail("no tile of level 2 back on the level menu")
    report["level2_after"] = opens(game, second)
    pump()
    print(json.dumps(report))


main()
