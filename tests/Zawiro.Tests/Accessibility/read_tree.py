"""Reads the game through the accessibility bus as a screen reader would: finds "Continue" on the
first screen, presses it by its action, waits for the level menu, then tabs (real key presses)
through the level tiles reading the focused one's name and states. Prints one JSON line."""
import json
import subprocess
import sys
import time

import pyatspi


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


def main():
    game = app("Zawiro", 60)
    if not until(lambda: game.childCount > 0):
        sys.exit("the application never showed its window")
    report = until(lambda: {"frame": game[0].getRoleName(), "first": [c.name for c in game[0] if c.getRole() != pyatspi.ROLE_STATUS_BAR]})
    cont = until(lambda: find(game, pyatspi.ROLE_PUSH_BUTTON, "Continue"))
    if cont is None:
        sys.exit("no push button 'Continue'")
    report["action"] = until(lambda: cont.queryAction().getName(0))
    report["pressed"] = until(lambda: cont.queryAction().doAction(0))
    menu = until(lambda: find(game, pyatspi.ROLE_PANEL, sys.argv[1]))
    report["menu"] = menu is not None
    report["continue_gone"] = until(lambda: find(game, pyatspi.ROLE_PUSH_BUTTON, "Continue") is None) or False
    tabbed = []
    for _ in range(int(sys.argv[2])):
        subprocess.run(["xdotool", "key", "Tab"], check=True)
        focused = until(lambda: next((n for n in nodes(game) if n.getState().contains(pyatspi.STATE_FOCUSED)
                                      and (not tabbed or n.name != tabbed[-1]["name"])), None), 10)
        if focused is None:
            break
        tabbed.append({"name": focused.name, "role": focused.getRoleName(), "states": states(focused)})
    report["tabbed"] = tabbed
    print(json.dumps(report))


main()
