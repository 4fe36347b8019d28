"""Reads the game through the accessibility bus as a screen reader would: finds "Continue" on the
first screen, presses it by its action, waits for the level menu, reads its list of level tiles,
tabs (real key presses) through it reading the focused tile's name and states, then opens level 1's
memory game by actions and turns one card by its action, reading its name, states and text. The
interface's words come in the JSON file named on the command line. Prints one JSON line."""
import json
import subprocess
import sys
import time

import pyatspi

texts = json.load(open(sys.argv[1], encoding="utf-8"))


def app(name, seconds):
    end = time.time() + seconds
    while time.time() < end:
        desktop = pyatspi.Registry.getDesktop(0)
        for found in desktop:
            try:
                if found is not None and found.name == name:
                    return found
            except Exception:
                pass
        time.sleep(0.2)
    sys.exit(f"no application {name!r} on the accessibility bus")


def nodes(node):
    yield node
    for child in node:
        yield from nodes(child)


def find(root, role, name):
    return next((n for n in nodes(root) if n.getRole() == role and n.name == name), None)


def until(what, seconds=20):
    end = time.time() + seconds
    while time.time() < end:
        try:
            got = what()
        except Exception:
            # The screen changed under the walk (a fade ended, a panel went): read it again.
            got = None
        if got:
            return got
        time.sleep(0.1)
    return None


def states(node):
    return sorted(pyatspi.stateToString(s) for s in node.getState().getStates())


def press(node):
    return node is not None and node.queryAction().doAction(0)


def read_text(node):
    """The node's text as the Text interface gives it, with the attributes of each run."""
    text = node.queryText()
    whole = text.getText(0, -1)
    runs, offset = [], 0
    while offset < text.characterCount:
        attributes, start, end = text.getAttributeRun(offset, False)
        runs.append({"text": whole[start:end], "attributes": attributes})
        offset = max(end, offset + 1)
    return {"text": whole, "count": text.characterCount, "runs": runs}


def read_places(node):
    """Where the Text interface says each character of a label is drawn, its whole range, and what lies at a character's middle."""
    text = node.queryText()
    count = text.characterCount
    chars = [list(text.getCharacterExtents(i, pyatspi.DESKTOP_COORDS)) for i in range(count)]
    x, y, w, h = chars[3]
    return {"box": list(node.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)),
            "chars": chars,
            "range": list(text.getRangeExtents(0, count, pyatspi.DESKTOP_COORDS)),
            "at_fourth": text.getOffsetAtPoint(x + w // 2, y + h // 2, pyatspi.DESKTOP_COORDS),
            "outside": text.getOffsetAtPoint(x, y - 500, pyatspi.DESKTOP_COORDS)}


def main():
    game = app("Zawiro", 60)
    if not until(lambda: game.childCount > 0):
        sys.exit("the application never showed its window")
    report = until(lambda: {"frame": game[0].getRoleName(),
                            "first": [c.name for c in game[0] if c.getRole() == pyatspi.ROLE_PANEL]})
    cont = until(lambda: find(game, pyatspi.ROLE_PUSH_BUTTON, texts["continue"]))
    if cont is None:
        sys.exit(f"no push button {texts['continue']!r}")
    report["languages"] = until(lambda: [(i.getRoleName(), i.name, states(i)) for i in find(game, pyatspi.ROLE_LIST, texts["languages"])])
    report["action"] = until(lambda: cont.queryAction().getName(0))
    report["pressed"] = until(lambda: press(cont))
    menu = until(lambda: find(game, pyatspi.ROLE_PANEL, texts["menu"]))
    report["menu"] = menu is not None
    report["continue_gone"] = until(lambda: find(game, pyatspi.ROLE_PUSH_BUTTON, texts["continue"]) is None) or False
    report["levels"] = until(lambda: [(i.getRoleName(), i.name) for i in find(game, pyatspi.ROLE_LIST, texts["menu"])][:5])
    report["title_places"] = until(lambda: read_places(find(game, pyatspi.ROLE_LABEL, texts["menu"])))
    tabbed = []
    for _ in range(int(texts["tabs"])):
        subprocess.run(["xdotool", "key", "Tab"], check=True)
        focused = until(lambda: next((n for n in nodes(game) if n.getState().contains(pyatspi.STATE_FOCUSED)
                                      and (not tabbed or n.name != tabbed[-1]["name"])), None), 10)
        if focused is None:
            break
        tabbed.append({"name": focused.name, "role": focused.getRoleName(), "states": states(focused)})
    report["tabbed"] = tabbed

    if not press(until(lambda: find(game, pyatspi.ROLE_LIST_ITEM, texts["level1"]))):
        sys.exit(f"no list item {texts['level1']!r} to press")
    if not until(lambda: press(find(game, pyatspi.ROLE_PUSH_BUTTON, texts["memory"]))):
        sys.exit(f"no push button {texts['memory']!r} to press")
    card = until(lambda: find(game, pyatspi.ROLE_TOGGLE_BUTTON, texts["card"]))
    if card is None:
        sys.exit(f"no toggle button {texts['card']!r}")
    report["card_before"] = {"name": card.name, "states": states(card)}
    if not press(card):
        sys.exit("the card's action was refused")
    turned = until(lambda: card if card.name != texts["card"] else None, 10)
    if turned is None:
        sys.exit("the card kept its name after it was turned")
    report["card_after"] = {"name": turned.name, "states": states(turned), "text": read_text(turned),
                            "interfaces": sorted(turned.get_interfaces())}
    print(json.dumps(report))


main()
