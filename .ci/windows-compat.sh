#!/usr/bin/env bash
# Checks the Windows build under the Windows compatibility layer (wine): publishes win-x64, then runs its asset check
# (--validate) and a headless autoplay of level 1, each of which must exit 0. Installs wine64 with apt-get when it is
# missing and this runs as root; where the layer cannot be had, says so and passes. Adds about a minute (the publish
# and a fresh prefix), plus the install on a machine that lacks the layer (about 160 MB of packages).
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v wine >/dev/null 2>&1 && [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
  if ! { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wine64 >/dev/null; }; then
    echo "note: wine64 could not be installed"
  fi
fi

if ! command -v wine >/dev/null 2>&1; then
  echo "skipped: no Windows compatibility layer (wine) on this machine, and it could not be installed"
  exit 0
fi

rm -rf dist/win-x64
dotnet publish src/App -c Release -r win-x64 -o dist/win-x64 -v quiet -nologo

# A prefix and a data folder of this run's own; no prompts to install the layer's browser or .NET parts.
prefix=$(mktemp -d)
data=$(mktemp -d)
export WINEPREFIX="$prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
cleanup() {
  wineserver -k >/dev/null 2>&1 || true
  rm -rf "$prefix" "$data"
}
trap cleanup EXIT
wineboot --init >/dev/null 2>&1 || true

echo "== win-x64 --validate under wine"
timeout 300 wine dist/win-x64/RubbleRoller.exe --validate

echo "== win-x64 headless autoplay of level 1 under wine"
timeout 300 wine dist/win-x64/RubbleRoller.exe --headless --autoplay --levels 1 --data-dir "Z:$data"
