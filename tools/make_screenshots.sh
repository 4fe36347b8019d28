#!/usr/bin/env bash
# Makes the software centre's screenshots (packaging/screenshots/) from the game's own scripted
# runs in a real window: the language screen, a memory board with two cards turned, a quiz question.
# Needs a display: set DISPLAY, or have Xvfb installed and one is started for the run.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/packaging/screenshots"
work="$(mktemp -d)"
xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  n=140
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  export DISPLAY=":$n"
fi
mkdir -p "$out"

shoot() { # NAME STEPS...: one fresh learner, one script, one picture
  local name="$1"
  shift
  mkdir -p "$work/$name"
  printf '%s\n' "$@" "wait 0.6" "screenshot $out/$name.png" "quit" > "$work/$name/steps"
  "$root/zawiro" --data-dir "$work/$name" --size 1280x720 --seed 7 --fast --script "$work/$name/steps" >/dev/null
  echo "$out/$name.png"
}

shoot language "wait 0.5" "click LanguageEN" "wait 0.3"
shoot memory "wait 0.3" "click Lang" "wait 0.4" "click 0" "wait 0.4" "click MemoryGame" "wait 0.5" \
  "key Right" "key Enter" "wait 0.3" "key Right" "key Right" "key Enter"
shoot quiz "wait 0.3" "click Lang" "wait 0.4" "click 0" "wait 0.4" "click SoundReco" "wait 0.5" "click Play"
