#!/usr/bin/env bash
# Writes the Flatpak manifest packaging/flatpak/APPID.yml (the app id from Directory.Build.props)
# and, with --sources, packaging/flatpak/nuget-sources.json: every NuGet package the ahead-of-time
# build restores, with its checksum and the address of the package source this machine restores
# from, so flatpak-builder can fetch them before its build, which has no network.
# --out DIR writes both into DIR instead (the check compares them with what is committed).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/packaging/flatpak"
sources=""
while [ $# -gt 0 ]; do
  case "$1" in
    --sources) sources=1; shift ;;
    --out) out="$2"; shift 2 ;;
    *) echo "usage: tools/make_flatpak.sh [--sources] [--out DIR]" >&2; exit 2 ;;
  esac
done
appid="$(sed -n 's:.*<ZawiroAppId>\(.*\)</ZawiroAppId>.*:\1:p' "$root/Directory.Build.props" | head -n 1)"
mkdir -p "$out"

cat > "$out/$appid.yml" <<MANIFEST
# Made by tools/make_flatpak.sh; change it there. The sources list beside it is made by the same
# tool with --sources, from the restore of the ahead-of-time build.
id: $appid
runtime: org.freedesktop.Platform
runtime-version: '25.08'
sdk: org.freedesktop.Sdk
sdk-extensions:
  - org.freedesktop.Sdk.Extension.dotnet10
  # clang and lld for the ahead-of-time compiler
  - org.freedesktop.Sdk.Extension.llvm20
command: zawiro
finish-args:
  - --socket=wayland
  - --socket=fallback-x11
  - --socket=pulseaudio
  - --device=dri
  - --share=ipc
  # Level recordings come from the content host and progress goes to a WebDAV account; nothing else
  # is reached. No --filesystem: the synced folder comes through the file chooser portal, reminders,
  # links and the app password through their portals.
  - --share=network
build-options:
  append-path: /usr/lib/sdk/dotnet10/bin:/usr/lib/sdk/llvm20/bin
  prepend-ld-library-path: /usr/lib/sdk/llvm20/lib
  env:
    DOTNET_CLI_TELEMETRY_OPTOUT: 'true'
    DOTNET_NOLOGO: 'true'
    DOTNET_SKIP_FIRST_TIME_EXPERIENCE: 'true'
    NUGET_PACKAGES: /run/build/zawiro/nuget-cache
modules:
  - name: zawiro
    buildsystem: simple
    build-commands:
      # Only the packages listed in nuget-sources.json, fetched by flatpak-builder: the build has no network.
      - dotnet publish src/Zawiro.Desktop -c Release -r linux-x64 -o artifacts/zawiro --source ./nuget-sources -nologo
      - packaging/install.sh install artifacts/zawiro --prefix /app
    sources:
      - type: dir
        path: ../..
        skip:
          - artifacts
          - .git
      - nuget-sources.json
MANIFEST
echo "$out/$appid.yml"

[ -n "$sources" ] || exit 0
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# A restore into an empty package folder: exactly what the build needs, each with its checksum.
dotnet restore "$root/src/Zawiro.Desktop" -r linux-x64 -p:PublishAot=true --packages "$work/packages" -nologo -v q >/dev/null
feed="$(dotnet nuget list source --format short | awk '/^E/ { print $2; exit }')"
case "$feed" in
  https://*) ;;
  *) echo "make_flatpak: the enabled package source is not an https address: $feed" >&2; exit 1 ;;
esac
base="$(curl -fsS --max-time 30 "$feed" | python3 -c '
import json, sys
index = json.load(sys.stdin)
print(next(r["@id"] for r in index["resources"] if r["@type"].startswith("PackageBaseAddress")).rstrip("/"))')"
python3 - "$work/packages" "$base" > "$out/nuget-sources.json" <<'PY'
import base64, json, os, sys
packages, base = sys.argv[1], sys.argv[2]
sources = []
for name in sorted(os.listdir(packages)):
    for version in sorted(os.listdir(os.path.join(packages, name))):
        folder = os.path.join(packages, name, version)
        with open(os.path.join(folder, f"{name}.{version}.nupkg.sha512")) as f:
            sha512 = base64.b64decode(f.read().strip()).hex()
        sources.append({
            "type": "file",
            "url": f"{base}/{name}/{version}/{name}.{version}.nupkg",
            "sha512": sha512,
            "dest": "nuget-sources",
            "dest-filename": f"{name}.{version}.nupkg",
        })
json.dump(sources, sys.stdout, indent=2)
print()
PY
echo "$out/nuget-sources.json ($(grep -c '"type"' "$out/nuget-sources.json") packages)"
