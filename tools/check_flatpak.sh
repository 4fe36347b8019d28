#!/usr/bin/env bash
# Checks the Flatpak manifest as far as this machine can without the runtimes (which come from
# outside): it is what tools/make_flatpak.sh makes, flatpak-builder reads every key of it without a
# warning, its sources list is well formed, and the packages listed restore the ahead-of-time
# build with no other package source. Run tools/make_flatpak.sh --sources first.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
appid="$(sed -n 's:.*<ZawiroAppId>\(.*\)</ZawiroAppId>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
manifest="$root/packaging/flatpak/$appid.yml"
sources="$root/packaging/flatpak/nuget-sources.json"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "check_flatpak: $*" >&2; exit 1; }

[ -f "$sources" ] || fail "no $sources: run tools/make_flatpak.sh --sources"
"$root/tools/make_flatpak.sh" --out "$work/made" >/dev/null
cmp -s "$work/made/$appid.yml" "$manifest" || fail "$manifest is not what tools/make_flatpak.sh makes: run it again"

# flatpak-builder's own reading of the manifest is its schema: a key it does not know is a warning
# and is left out of what it shows.
# From a copy: flatpak-builder leaves its state folder where it runs.
mkdir -p "$work/read"
cp "$manifest" "$sources" "$work/read/"
(cd "$work/read" && flatpak-builder --show-manifest "$appid.yml") > "$work/shown.json" 2> "$work/shown.err" \
  || fail "flatpak-builder cannot read the manifest: $(cat "$work/shown.err")"
[ ! -s "$work/shown.err" ] || fail "flatpak-builder warns: $(cat "$work/shown.err")"
python3 - "$manifest" "$work/shown.json" "$sources" "$appid" <<'PY'
import json, re, sys, yaml
manifest, shown, sources, appid = sys.argv[1:]
written = yaml.safe_load(open(manifest))
read = json.load(open(shown))
def keys(value, path=""):
    if isinstance(value, dict):
        for k, v in value.items():
            yield f"{path}/{k}"
            yield from keys(v, f"{path}/{k}")
    elif isinstance(value, list):
        for i, v in enumerate(value):
            yield from keys(v, f"{path}[{i}]")
# The sources file name in the manifest is read in as its entries.
lost = {k for k in keys(written)} - {k for k in keys(read)}
if lost:
    sys.exit(f"check_flatpak: flatpak-builder dropped {sorted(lost)}")
if read["id"] != appid or read["command"] != "zawiro":
    sys.exit("check_flatpak: the manifest's id or command is not the game's")
args = read["finish-args"]
for wanted in ["--socket=wayland", "--socket=fallback-x11", "--socket=pulseaudio", "--device=dri", "--share=ipc"]:
    if wanted not in args:
        sys.exit(f"check_flatpak: the manifest lacks {wanted}")
if any(a.startswith("--filesystem") for a in args):
    sys.exit("check_flatpak: the sandbox must not see the learner's files: no --filesystem")
listed = json.load(open(sources))
names = set()
for entry in listed:
    if set(entry) != {"type", "url", "sha512", "dest", "dest-filename"} or entry["type"] != "file":
        sys.exit(f"check_flatpak: a source entry is not a plain file: {entry}")
    if not entry["url"].startswith("https://") or not re.fullmatch(r"[0-9a-f]{128}", entry["sha512"]):
        sys.exit(f"check_flatpak: a source has no https address or no sha512: {entry['dest-filename']}")
    if not entry["url"].endswith("/" + entry["dest-filename"]) or entry["dest"] != "nuget-sources":
        sys.exit(f"check_flatpak: a source lands under another name: {entry['dest-filename']}")
    names.add(entry["dest-filename"])
if len(names) != len(listed):
    sys.exit("check_flatpak: a package is listed twice")
print(f"manifest read whole; {len(listed)} sources well formed")
PY

# The listed packages, checked against their sums, as the only package source of a restore into an
# empty cache: the build inside the sandbox has nothing else.
mkdir -p "$work/feed" "$work/cache"
cache="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
python3 - "$sources" "$cache" "$work/feed" <<'PY'
import hashlib, json, os, shutil, sys
sources, cache, feed = sys.argv[1:]
for entry in json.load(open(sources)):
    name = entry["dest-filename"]
    package, version = entry["url"].rstrip("/").split("/")[-3:-1]
    path = os.path.join(cache, package, version, name)
    if not os.path.isfile(path):
        sys.exit(f"check_flatpak: {name} is not in the package cache {cache}")
    if hashlib.sha512(open(path, "rb").read()).hexdigest() != entry["sha512"]:
        sys.exit(f"check_flatpak: {name} does not match its listed sha512")
    shutil.copy(path, os.path.join(feed, name))
PY
cat > "$work/nuget.config" <<CONFIG
<?xml version="1.0" encoding="utf-8"?>
<configuration>
  <packageSources>
    <clear />
    <add key="listed" value="$work/feed" />
  </packageSources>
</configuration>
CONFIG
# On a copy of the sources, so the checkout's own restore stays as it was.
mkdir -p "$work/tree"
cp -r "$root/src" "$root/Directory.Build.props" "$work/tree/"
find "$work/tree" -depth -type d \( -name bin -o -name obj \) -exec rm -rf {} +
NUGET_PACKAGES="$work/cache" dotnet restore "$work/tree/src/Zawiro.Desktop" -r linux-x64 -p:PublishAot=true \
  --configfile "$work/nuget.config" --packages "$work/cache" -nologo -v q > "$work/restore.log" 2>&1 \
  || fail "the listed packages do not restore the build: $(tail -n 20 "$work/restore.log")"
echo "the listed packages restore the ahead-of-time build with no other source"
