"""A screen reader's ear and nothing more: listens for one kind of event of the accessibility bus
(the second argument; announcements unless told), says "listening" once its listener is registered,
then prints each event's source and text as a JSON line until it has heard as many as its first
argument asks, or a minute has gone. For a state change the text is its source's name, as a reader
that speaks a notification as it shows reads it."""
import json
import sys
import time

import pyatspi
from gi.repository import GLib

wanted = int(sys.argv[1])
kind = sys.argv[2] if len(sys.argv) > 2 else "object:announcement"
heard = []


def listen(event):
    if event.type.startswith("object:state-changed") and not event.detail1:
        return
    heard.append(str(event.any_data) if event.type == "object:announcement" else event.source.name)
    print(json.dumps({"source": event.source.getRoleName() if event.source else None, "text": heard[-1]}), flush=True)


pyatspi.Registry.registerEventListener(listen, kind)
print("listening", flush=True)
context = GLib.MainContext.default()
end = time.time() + 60
while len(heard) < wanted and time.time() < end:
    while context.pending():
        context.iteration(False)
    time.sleep(0.02)
