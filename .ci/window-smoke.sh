#!/usr/bin/env bash
# Opens the game under a virtual display, draws 120 frames of the demo scene, saves a screenshot and checks that
# it shows a scene; then clicks the demo button through the virtual display and checks that the click arrived;
# then opens level 1, starts it with Space and holds W, and checks that the gas pedal heard the key.
# Installs xvfb, xdotool and fonts-dejavu-core when missing (needs root for that). Output (screenshot, logs) goes
# to $SMOKE_OUT, by default a folder in the temporary directory.
set -euo pipefail
cd "$(dirname "$0")/.."

missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "error: ${missing[*]} missing and not root: install them first" >&2
    exit 1
  fi
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
fi

out_dir="${SMOKE_OUT:-${TMPDIR:-/tmp}/rubble-roller-window-smoke}"
mkdir -p "$out_dir"
shot="$out_dir/demo.png"
data_dir=$(mktemp -d)

# A display number nobody holds ($SMOKE_DISPLAY picks where the search starts).
display_number=${SMOKE_DISPLAY:-90}
while [ -e "/tmp/.X${display_number}-lock" ]; do display_number=$((display_number + 1)); done
export DISPLAY=":${display_number}"
Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >"$out_dir/xvfb.log" 2>&1 &
xvfb_pid=$!
cleanup() {
  kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$data_dir"
}
trap cleanup EXIT
for _ in $(seq 50); do
  xdotool getmouselocation >/dev/null 2>&1 && break
  sleep 0.1
done

dotnet build src/App -c Debug -v quiet -nologo >/dev/null
app=(dotnet run --no-build --project src/App -c Debug --)

echo "== screenshot of the demo scene"
timeout 120 "${app[@]}" --scene demo --frames 120 --no-audio --screenshot "$shot" --data-dir "$data_dir" >"$out_dir/run.log" 2>&1 || {
  cat "$out_dir/run.log" >&2
  echo "error: the windowed run failed" >&2
  exit 1
}
timeout 120 dotnet run .ci/check-screenshot.cs -- "$shot"

# The game window's id once it shows (empty after 10 s).
wait_for_window() {
  local id=""
  for _ in $(seq 100); do
    id=$(xdotool search --name "Rubble Roller" 2>/dev/null | head -n 1 || true)
    [ -n "$id" ] && break
    sleep 0.1
  done
  echo "$id"
}

# Succeeds once the log holds the line (waits up to $3 tenths of a second).
wait_for_line() {
  for _ in $(seq "$3"); do
    grep -q "$2" "$1" && return 0
    sleep 0.1
  done
  return 1
}

stop_app() {
  kill "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
}

echo "== a click through the virtual display"
timeout 120 "${app[@]}" --scene demo --frames 3000 --no-audio --verbose --data-dir "$data_dir" >"$out_dir/click.log" 2>&1 &
app_pid=$!
window=$(wait_for_window)
if [ -z "$window" ]; then
  echo "error: the game window did not appear" >&2
  exit 1
fi
sleep 1
# The demo button sits at (270, 710) of the 540x960 frame; the window opens at that size. A window that is not yet
# taking input loses the first click, so click again (up to three times) until the game reports it.
arrived=""
for attempt in 1 2 3; do
  xdotool mousemove --window "$window" 270 710
  sleep 0.2
  xdotool mousedown 1
  sleep 0.15
  xdotool mouseup 1
  if wait_for_line "$out_dir/click.log" "demo button clicked" 30; then
    arrived=yes
    break
  fi
done
stop_app
if [ -n "$arrived" ]; then
  echo "click arrived"
else
  cat "$out_dir/click.log" >&2
  echo "error: the click on the demo button did not arrive" >&2
  exit 1
fi

echo "== keys through the virtual display on a real level"
timeout 120 "${app[@]}" --level 1 --frames 3000 --no-audio --verbose --data-dir "$data_dir" >"$out_dir/keys.log" 2>&1 &
app_pid=$!
window=$(wait_for_window)
if [ -z "$window" ]; then
  echo "error: the game window did not appear for level 1" >&2
  exit 1
fi
sleep 1
# Space taps the screen (it starts the level), W holds the gas pedal; the pedal panel logs its first gas press.
arrived=""
for attempt in 1 2 3; do
  xdotool windowfocus --sync "$window" 2>/dev/null || true
  xdotool keydown space
  sleep 0.1
  xdotool keyup space
  sleep 0.3
  xdotool keydown w
  if wait_for_line "$out_dir/keys.log" "first gas press" 20; then
    arrived=yes
  fi
  xdotool keyup w
  [ -n "$arrived" ] && break
done
stop_app
if [ -n "$arrived" ]; then
  echo "keys arrived"
else
  cat "$out_dir/keys.log" >&2
  echo "error: Space and W did not reach the gas pedal of level 1" >&2
  exit 1
fi
echo "window smoke passed"
