"""A screen reader's ear and nothing more: listens for the announcements of the accessibility bus,
says "listening" once its listener is registered, then prints each announcement as a JSON line until
it has heard as many as its argument asks, or a minute has gone."""
import json
import sys
import time

import pyatspi
from gi.repository import GLib

wanted = int(sys.argv[1])
heard = []


def listen(event):
    heard.append(str(event.any_data))
    print(json.dumps({"source": event.source.getRoleName() if event.source else None, "text": heard[-1]}), flush=True)


pyatspi.Registry.registerEventListener(listen, "object:announcement")
print("listening", flush=True)
context = GLib.MainContext.default()
end = time.time() + 60
while len(heard) < wanted and time.time() < end:
    while context.pending():
        context.iteration(False)
    time.sleep(0.02)
