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


def act(find):
    """Finds a widget and does its action as one step, tried again while the screen changes under it;
    the widget, once its action was taken, else None."""
    def attempt():
        widget = find()
        return widget if widget is not None and enabled(widget) and widget.queryAction().doAction(0) else None
    return attempt


def press(root, named, what, seconds=20):
    if until(act(lambda: next((b for b in buttons(root, named) if enabled(b)), None)), seconds) is None:
        fail(f"no push button {what} to press")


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


def opens(root, number):
    """Presses a level's tile: a locked level answers with a popup (closed again with its button), an open one with its activities."""
    def named_tile():
        found = tile(root, number)
        if found is not None:
            name = found.name
            # What the reader heard the tile called as it pressed it: "Level 2, locked", later "Level 2".
            report.setdefault("tiles", []).append(name)
        return found
    if until(act(named_tile)) is None:
        fail(f"level {number}'s tile could not be pressed; popups showing: "
             f"{[(d.name, [(b.name, enabled(b)) for b in d]) for d in nodes(root) if d.getRole() == pyatspi.ROLE_DIALOG]}")
    got = until(lambda: "locked" if dialog(root) else "open" if buttons(root, lambda n: n == texts["quiz"]) else None, 10)
    if got is None:
        fail(f"level {number}'s tile led nowhere")
    if got == "locked":
        press(root, lambda n: n == texts["ok"], repr(texts["ok"]))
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
    if until(lambda: tile(game, "1") and tile(game, "2"), 20) is None:
        fail("no tiles of levels 1 and 2 on the level menu")
    report["level2_before"] = opens(game, "2")
    if not opens(game, "1"):
        fail("level 1 was locked")
    press(game, lambda n: n == texts["quiz"], repr(texts["quiz"]))
    press(game, lambda n: n in texts["play"], "play")
    word = 23
    missed = []
    walks = 0
    while True:
        right = texts["translations"][word]
        # The first question is missed on purpose: the walk then ends short and is played again.
        pick_right = not (walks == 0 and word == 23)
        before = len(heard)

        def answer():
            shown = answers(game)
            if len(shown) != 3 or not all(enabled(b) for b in shown):
                return None
            names = [b.name for b in shown]
            pick = next((b for b in shown if (b.name == right) == pick_right), None)
            if pick is None:
                return {"shown": names, "picked": None}
            return {"shown": names, "picked": pick.name} if pick.queryAction().doAction(0) else None
        done = until(answer, 20)
        if done is None:
            fail(f"no three answers to press at word {word}")
        if done["picked"] is None:
            fail(f"word {word}: none of {done['shown']} is {'the' if pick_right else 'not the'} right answer {right!r}")
        report["questions"].append({"word": word, **done, "right": pick_right})
        if not until(lambda: not any(enabled(b) for b in answers(game)), 10):
            fail(f"word {word}: the answers stayed open after the answer")
        until(lambda: len(heard) > before, 5)
        if not pick_right:
            missed.append(word)
        # The next question, or a popup at the walk's end.
        def outcome():
            popup = dialog(game)
            if popup is not None:
                return "lose" if buttons(popup, lambda n: n == texts["replay"]) else "unlocked" if buttons(popup, lambda n: n == texts["levelMenu"]) else None
            shown = answers(game)
            return "question" if len(shown) == 3 and all(enabled(b) for b in shown) else None
        nxt = until(outcome, 10)
        if nxt is None:
            fail(f"word {word}: neither a next question nor a popup came")
        if nxt == "question":
            word = next(w for w in range(word - 1, -1, -1) if w not in [q["word"] for q in report["questions"] if q["right"]])
            continue
        walks += 1
        if nxt == "lose":
            report.setdefault("popups", []).append("lose")
            if walks > 2:
                fail("the quiz was lost twice")
            press(game, lambda n: n == texts["replay"], repr(texts["replay"]))
            word = missed.pop(0)
            continue
        report.setdefault("popups", []).append("unlocked")
        break
    until(lambda: any(h["kind"] == "live" for h in heard), 5)
    press(game, lambda n: n == texts["levelMenu"], repr(texts["levelMenu"]))
    report["level2_after"] = opens(game, "2")
    pump()
    print(json.dumps(report))


main()
