#!/usr/bin/env bash
# Installs the ahead-of-time build as a desktop application under PREFIX, or removes exactly what an
# install put there. Run through ./zawiro install|uninstall [--prefix DIR], which builds first.
#   PREFIX/lib/zawiro                 the game, its native libraries and its assets
#   PREFIX/bin/zawiro                 the launcher
#   PREFIX/share/applications, metainfo, icons/hicolor   the menu entry, software centre data, icons
# PREFIX/lib/zawiro/installed-files lists every file and folder the install made, for uninstall.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(dirname "$here")"

die() { echo "zawiro: $*" >&2; exit 1; }

property() { # NAME: a property of the build's one settings file
  sed -n "s:.*<$1>\(.*\)</$1>.*:\1:p" "$root/Directory.Build.props" | head -n 1
}
appid="$(property ZawiroAppId)"
version="$(property Version)"
[[ "$appid" =~ ^[a-z][a-z0-9]*(\.[a-z][a-z0-9_]*)+$ ]] || die "the app id '$appid' in Directory.Build.props is not a reverse-DNS name"

action="$1"
build="$2"
shift 2
prefix="${HOME:?}/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || die "--prefix needs a folder"; prefix="$2"; shift 2 ;;
    --prefix=*) prefix="${1#--prefix=}"; shift ;;
    *) die "unknown option '$1' (usage: ./zawiro $action [--prefix DIR])" ;;
  esac
done
[ -n "$prefix" ] || die "--prefix needs a folder"
prefix="$(realpath -m -- "$prefix")"
# The prefix lands in the menu entry's Exec line and the launcher; keep it to characters that need no quoting there.
[[ "$prefix" =~ ^/[A-Za-z0-9._/+@-]*$ ]] || die "the prefix '$prefix' holds characters a menu entry cannot carry unquoted; choose a plain path"

lib="$prefix/lib/zawiro"
launcher="$prefix/bin/zawiro"
record="$lib/installed-files"
units="${XDG_CONFIG_HOME:-$HOME/.config}/systemd/user"
service="$units/zawiro-reminders.service"

made_dir() { # DIR: makes DIR and its missing parents, recording each one made
  local dir="$1"
  [ -d "$dir" ] && return 0
  made_dir "$(dirname "$dir")"
  mkdir -- "$dir"
  echo "d $dir" >> "$made"
}

put() { # MODE SOURCE DEST: one installed file, recorded
  made_dir "$(dirname "$3")"
  install -m "$1" -- "$2" "$3"
  echo "f $3" >> "$made"
}

filled() { # TEMPLATE: the template with the app id, launcher and version filled in
  sed -e "s|@APPID@|$appid|g" -e "s|@LAUNCHER@|$launcher|g" -e "s|@VERSION@|$version|g" "$1"
}

move_reminders_here() {
  [ -f "$service" ] || return 0
  "$launcher" --move-reminders || echo "zawiro: the reminder timer could not be moved to $launcher" >&2
}

move_reminders_away() {
  [ -f "$service" ] && grep -qF "\"$launcher\"" "$service" || return 0
  # The checkout's own build takes the reminders back where there is one; else the timer goes with the game.
  if [ -x "$root/artifacts/zawiro/Zawiro.Desktop" ] && "$root/artifacts/zawiro/Zawiro.Desktop" --move-reminders; then
    return 0
  fi
  systemctl --user disable --now zawiro-reminders.timer >/dev/null 2>&1 || true
  rm -f -- "$service" "$units/zawiro-reminders.timer"
  systemctl --user daemon-reload >/dev/null 2>&1 || true
  echo "zawiro: the reminder timer was removed with the game"
}

uninstall() {
  local kind path
  [ -f "$record" ] || die "nothing of Zawiro is installed under $prefix"
  while read -r kind path; do
    case "$kind:$path" in [fd]:"$prefix"/*) ;; *) die "$record names '$path', not a file or folder under $prefix; nothing removed" ;; esac
  done < "$record"
  move_reminders_away
  # Files first, then the folders the install made, deepest first; a folder that now holds
  # something of someone else's stays.
  local dirs
  dirs="$(sed -n 's/^d //p' "$record")"
  sed -n 's/^f //p' "$record" | while IFS= read -r path; do rm -f -- "$path"; done
  rm -f -- "$record"
  tac <<< "$dirs" | while IFS= read -r path; do [ -z "$path" ] || rmdir -- "$path" 2>/dev/null || true; done
}

case "$action" in
  uninstall)
    uninstall
    echo "zawiro: removed from $prefix"
    ;;
  install)
    [ -x "$build/Zawiro.Desktop" ] || die "no ahead-of-time build in $build"
    # An install over an earlier one first takes the earlier one away, so the record stays exact.
    [ -f "$record" ] && uninstall
    made="$(mktemp)"
    trap 'rm -f -- "$made"' EXIT
    (cd "$build" && find . -type f ! -name '*.dbg' ! -name '*.pdb' -print0 | sort -z) |
      while IFS= read -r -d '' file; do
        mode=644
        case "$file" in ./Zawiro.Desktop | *.so) mode=755 ;; esac
        put "$mode" "$build/${file#./}" "$lib/${file#./}"
      done
    staged="$(mktemp -d)"
    printf '#!/bin/sh\n# Zawiro, installed: the game and its assets are in %s.\nexec %s/Zawiro.Desktop "$@"\n' "$lib" "$lib" > "$staged/launcher"
    filled "$here/zawiro.desktop.in" > "$staged/desktop"
    filled "$here/zawiro.metainfo.xml.in" > "$staged/metainfo"
    put 755 "$staged/launcher" "$launcher"
    put 644 "$staged/desktop" "$prefix/share/applications/$appid.desktop"
    put 644 "$staged/metainfo" "$prefix/share/metainfo/$appid.metainfo.xml"
    rm -rf -- "$staged"
    for size in 16 24 32 48 64 128 256 512; do
      put 644 "$here/icons/$size.png" "$prefix/share/icons/hicolor/${size}x${size}/apps/$appid.png"
    done
    put 644 "$here/icons/scalable.svg" "$prefix/share/icons/hicolor/scalable/apps/$appid.svg"
    echo "f $record" >> "$made"
    install -m 644 -- "$made" "$record"
    echo "zawiro: installed in $prefix (run $launcher, or Zawiro from the menu)"
    move_reminders_here
    ;;
  *) die "unknown action '$action'" ;;
esac
