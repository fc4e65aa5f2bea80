#!/bin/sh
# Records the two committed replays again, after a change to the game's files; run from the repository root:
#   sh tests/Game.Tests/TestSupport/Recordings/regenerate.sh
# level1-win.rrrec: the autopilot wins level 1 pressing the driving keys (--pilot keys).
# level2-walls-loss.rrrec: the roller is driven into level 2's walls until it breaks (--pilot walls).
dir=$(cd "$(dirname "$0")" && pwd)
data=$(mktemp -d)
dotnet run --project src/App -- --headless --autoplay --pilot keys --level 1 --reset-progress --seed 1 --data-dir "$data/win" --record "$dir/level1-win.rrrec" | grep -q "level 1: won" || { echo "error: level 1 was not won; $dir/level1-win.rrrec is not a win" >&2; exit 1; }
dotnet run --project src/App -- --headless --autoplay --pilot walls --level 2 --reset-progress --seed 1 --data-dir "$data/loss" --record "$dir/level2-walls-loss.rrrec" | grep -q ": lost after" || { echo "error: the walls did not wreck the roller; $dir/level2-walls-loss.rrrec is not a loss" >&2; exit 1; }
rm -rf "$data"
echo "recorded $dir/level1-win.rrrec and $dir/level2-walls-loss.rrrec"
