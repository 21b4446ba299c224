#!/usr/bin/env bash
# Plays the first part of the road in the real window under Xvfb with the keyboard and mouse (xdotool),
# from the logo of a first run to a continued game, and takes a screenshot of the whole screen at each step.
#
#   bash bench/play-window.sh [OUT_DIR]        (default: bench/out/play-window)
#
# Needs Xvfb, xdotool, ImageMagick's import and a window manager, without which the window never gets the
# keyboard's focus: `apt-get install -y xvfb xdotool imagemagick openbox`.
# The walking is by time and mouse pixels, worked out for the island's shipped data and 1280x720: the
# player turns half a degree a pixel. Look through the screenshots to see that each step did what it says.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-bench/out/play-window}"
mkdir -p "$out"
rm -f "$out"/*.png
for tool in Xvfb xdotool import openbox; do
  command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install -y xvfb xdotool imagemagick openbox" >&2; exit 2; }
done

dotnet build -c Release src/Saltmere.Desktop -v quiet -nologo | grep -E "error|Warn" || true
game=src/Saltmere.Desktop/bin/Release/net10.0/Saltmere
data="$(mktemp -d)"
display=":$(( 90 + RANDOM % 100 ))"

pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT

Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
export DISPLAY="$display"
sleep 1
openbox >/dev/null 2>&1 & pids+=($!)
sleep 1
"$game" --data "$data" --seed 7 --size 1280x720 >"$out/game.out" 2>&1 & pids+=($!)
game_pid=$!

win=$(timeout 60 xdotool search --sync --name '^Saltmere$' | head -1)
xdotool windowactivate --sync "$win" 2>/dev/null || true
xdotool windowfocus --sync "$win" 2>/dev/null || true

n=0
shot() { n=$((n + 1)); import -window root "$(printf '%s/%02d-%s.png' "$out" "$n" "$1")"; echo "shot $n: $1"; }
# Coordinates are the window's own; the press is held for a few frames, as a finger holds it: a press and
# release within one frame never reach the game.
to() { xdotool mousemove --window "$win" "$1" "$2"; }
click() { to "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.4; }
drag() { to "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.1; for i in 1 2 3 4 5 6 7 8; do
           to $(( $1 + ($3 - $1) * i / 8 )) $(( $2 + ($4 - $2) * i / 8 )); sleep 0.05; done
         sleep 0.1; xdotool mouseup 1; sleep 0.4; }
# Turns the view by relative mouse motion, in small moves as a hand makes them.
turn() { local dx=$1 dy=$2 steps=10; for i in $(seq $steps); do xdotool mousemove_relative -- $(( dx / steps )) $(( dy / steps )); sleep 0.03; done; sleep 0.3; }
walk() { xdotool keydown w; sleep "$1"; xdotool keyup w; sleep 0.5; }
press() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.5; }

sleep 2; shot logo
sleep 6; shot language
click 640 429; sleep 1.5; shot main-menu
click 640 303; sleep 2; shot loading
sleep 3; shot arrival
sleep 6; shot landed

# The nearest wood, a little left of the view, four metres off.
turn -46 0; walk 0.8; turn 0 130; shot wood-prompt
press e; shot wood-taken
# The stones, 80 degrees to the right and three metres off.
turn 166 -130; walk 0.65; turn 0 130; shot stone-prompt
press e; shot stone-taken
# The berries, a hundred degrees back to the left.
turn -196 -130; walk 0.35; turn 0 130; shot berries-prompt
press e; shot berries-taken

press Tab; shot inventory
drag 638 238 535 672; shot how-many
click 649 306; click 476 392; shot stone-on-hotbar
click 712 234; shot inspector
click 1000 484; shot berry-eaten
sleep 0.6; press Tab; shot inventory-closed

# The save totem, behind and a little to the left.
turn -290 -130; walk 0.25; shot totem-prompt
press e; sleep 0.5; shot totem-saved

press Escape; shot paused
click 640 435; sleep 1.5; shot menu-after-save
click 640 385; sleep 5; shot continued

kill "$game_pid" 2>/dev/null || true
echo "screenshots in $out"
grep -iE "error|exception" "$data/Saltmere.log" && echo "(the game's log has errors)" || echo "no error in the game's log"
