#!/usr/bin/env bash
# Makes a game from the `dotnet new` template in templates/engine-game in a temporary folder outside the repository,
# then, in its folder, runs it headless for 300 frames (exit 0, no error line), checks its files (--validate) and
# runs its own test. The template is installed again each time, so a changed template is the one used.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
template="$repo/templates/engine-game"

dotnet new uninstall "$template" >/dev/null 2>&1 || true
dotnet new install "$template" >/dev/null

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet new engine-game -n NewGame -o "$work/NewGame" --engine "$repo" >/dev/null
cd "$work/NewGame"

# The game keeps its data under the system's data folder: here a temporary one.
export XDG_DATA_HOME="$work/data"

status=0
dotnet run -- --headless --frames 300 >"$work/run.log" 2>&1 || status=$?
cat "$work/run.log"
if [ "$status" -ne 0 ]; then
  echo "error: the new game's headless run exited $status" >&2
  exit 1
fi
if grep -Eiq '^(error|fatal|unhandled)' "$work/run.log"; then
  echo "error: the new game's headless run printed error lines" >&2
  exit 1
fi

dotnet run -- --validate
dotnet test
