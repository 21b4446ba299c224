#!/usr/bin/env bash
# Plays the first part of the road in the real window under Xvfb with the keyboard and mouse (xdotool), from
# the logo of a first run to a continued game, and takes a screenshot of the window at each step:
# logo, language, new game, arrival, wood, stones, berries, the inventory (the crafting panel's tools and a
# recipe, stones to the hotbar, a berry eaten), the totem's save, the campfire's and the workbench's screens, the pause menu and its settings, save and exit, continue.
#
#   bash bench/play-window.sh [--lang en|ru] [OUT_DIR]     (default: en, bench/out/play-window-LANG)
#
# Needs Xvfb, xdotool, ImageMagick's import and a window manager, without which the window never gets the
# keyboard's focus: `apt-get install -y xvfb xauth xdotool imagemagick openbox`. Openbox runs with a
# configuration that leaves the window undecorated at the screen's corner, so the picture is the window's.
#
# The script steers as eyes would: the game's --readout file tells it a few times a second where the eye is and
# looks, the prompt on screen, the nearest usable things, the buttons a click would reach and the slots of the
# open containers. It turns with relative mouse moves until the view is on the target, walks with W until it is
# near, and clicks buttons by their label, so a different frame rate or a moved button does not throw it off.
# A step that cannot be done (no button reads the label, no prompt shows) stops the run with the reason.
set -euo pipefail
cd "$(dirname "$0")/.."

lang=en
while [[ $# -gt 0 && $1 == --* ]]; do
  case "$1" in
    --lang) lang="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
case "$lang" in
  en) L_LANG="English"; L_NEW="New game"; L_CONTINUE="Continue"; L_ALL="All"; L_OK="OK"; L_EAT="Use"
      L_SAVE_QUIT="Save and exit to menu"; L_SETTINGS="Settings"; L_BACK="Back"; L_TOOLS="Tools"; L_AXE="Stone Axe" ;;
  ru) L_LANG="Русский"; L_NEW="Новая игра"; L_CONTINUE="Продолжить"; L_ALL="Все"; L_OK="ОК"; L_EAT="Использовать"
      L_SAVE_QUIT="Сохранить и выйти в меню"; L_SETTINGS="Настройки"; L_BACK="Назад"; L_TOOLS="Инструменты"; L_AXE="Каменный топор" ;;
  *) echo "--lang is en or ru, not $lang" >&2; exit 2 ;;
esac
out="${1:-bench/out/play-window-$lang}"
mkdir -p "$out"
rm -f "$out"/*.png
for tool in Xvfb xdotool import openbox; do
  command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install -y xvfb xauth xdotool imagemagick openbox" >&2; exit 2; }
done

dotnet build -c Release src/Saltmere.Desktop -v quiet -nologo | grep -E " error |warn" || true
game=src/Saltmere.Desktop/bin/Release/net10.0/Saltmere
work="$(mktemp -d)"
data="$work/data"
readout="$work/readout.txt"
display=":$(( 90 + RANDOM % 100 ))"

pids=()
cleanup() {
  xdotool keyup w 2>/dev/null || true
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  cp "$data/Saltmere.log" "$out/game.log" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

cat >"$work/openbox.xml" <<'XML'
<?xml version="1.0"?>
<openbox_config xmlns="http://openbox.org/3.4/rc">
  <applications>
    <application class="*"><decor>no</decor><position force="yes"><x>0</x><y>0</y></position></application>
  </applications>
</openbox_config>
XML

Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
export DISPLAY="$display"
sleep 1
openbox --config-file "$work/openbox.xml" >/dev/null 2>&1 & pids+=($!)
sleep 1
"$game" --data "$data" --seed 7 --size 1280x720 --readout "$readout" >"$out/game.out" 2>&1 & pids+=($!)

win=$(timeout 60 xdotool search --sync --name '^Saltmere$' | head -1)
xdotool windowactivate --sync "$win" 2>/dev/null || true
xdotool windowfocus --sync "$win" 2>/dev/null || true

fail() { echo "FAILED at step $((n + 1)): $*" >&2; shot "failed"; echo "--- readout:" >&2; cat "$readout" >&2 || true; exit 1; }

n=0
shot() { n=$((n + 1)); import -window "$win" "$(printf '%s/%02d-%s.png' "$out" "$n" "$1")"; echo "shot $n: $1"; }

# ---- reading the readout --------------------------------------------------------------------------
# One line's value: "field eye" prints "X Y Z".
field() { awk -v k="$1" '$1 == k { sub(/^[^ ]+ ?/, ""); print; exit }' "$readout" 2>/dev/null || true; }
frame() { local f; f=$(field frame); echo "${f:-0}"; }
# Waits until the readout is of a frame after this moment, so what it says follows the last action.
fresh() { local f0; f0=$(frame); for _ in $(seq 100); do (( $(frame) > f0 + 1 )) && return; sleep 0.05; done; fail "the readout stopped"; }
wait_for() { # FIELD VALUE SECONDS
  local end=$((SECONDS + $3))
  while (( SECONDS < end )); do [[ "$(field "$1")" == "$2" ]] && return; sleep 0.2; done
  fail "waited $3 s for $1 '$2' (it is '$(field "$1")')"
}
# Where the button that reads LABEL is: "X Y"; nothing when no reachable button reads it.
button() { awk -v l="$1" '$1 == "button" { x = $2; y = $3; sub(/^button [^ ]+ [^ ]+ /, ""); if ($0 == l) { print x, y; exit } }' "$readout"; }
# The first slot of CONTAINER holding ITEM ("-" for an empty one): "X Y COUNT".
slot() { awk -v c="$1" -v i="$2" '$1 == "slot" && $2 == c && $6 == i { print $4, $5, $7; exit }' "$readout"; }
# The nearest usable thing of a kind: "X Y Z".
near() { awk -v k="$1" '$1 == "near" { p = $2 " " $3 " " $4; sub(/^near [^ ]+ [^ ]+ [^ ]+ /, ""); if ($0 == k) { print p; exit } }' "$readout"; }

# ---- hands ----------------------------------------------------------------------------------------
# Coordinates are the window's own; a press is held for a few frames, as a finger holds it: a press and
# release within one frame never reach the game.
to() { xdotool mousemove --window "$win" "$1" "$2"; }
click() { to "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.4; }
click_text() {
  local at; fresh; at=$(button "$1")
  [[ -n "$at" ]] || fail "no button reads '$1'; shown: $(awk '$1 == "button" { sub(/^button [^ ]+ [^ ]+ /, ""); printf "%s | ", $0 }' "$readout")"
  click $at
}
drag() { to "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.1; for i in 1 2 3 4 5 6 7 8; do
           to $(( $1 + ($3 - $1) * i / 8 )) $(( $2 + ($4 - $2) * i / 8 )); sleep 0.05; done
         sleep 0.2; xdotool mouseup 1; sleep 0.5; }
press() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.5; }

# The mouse move that turns the view half way to X Y Z ("level" keeps the view level), and the angle left:
# "DX DY LEFT". The look turns half a degree a pixel at the default sensitivity and smooths over a few frames,
# so half the error a step closes in without overshooting.
aim() {
  awk -v tx="$1" -v ty="$2" -v tz="$3" -v level="${4:-}" '
    $1 == "eye" { ex = $2; ey = $3; ez = $4 } $1 == "look" { yaw = $2; pitch = $3 }
    function wrap(a) { a = (a + 540) % 360; if (a < 0) a += 360; return a - 180 }
    function px(d,  p) { p = int(d); if (p == 0 && (d > 0.25 || d < -0.25)) p = d > 0 ? 1 : -1; return p > 150 ? 150 : p < -150 ? -150 : p }
    END {
      dx = tx - ex; dy = ty - ey; dz = tz - ez
      dyaw = wrap(atan2(dx, dz) * 57.29578 - yaw)
      dpitch = (level == "level" ? 0 : atan2(-dy, sqrt(dx * dx + dz * dz)) * 57.29578) - pitch
      left = dyaw < 0 ? -dyaw : dyaw; lp = dpitch < 0 ? -dpitch : dpitch
      printf "%d %d %.2f %.2f\n", px(dyaw), px(dpitch), (left > lp ? left : lp), left
    }' "$readout"
}
flat_distance() { awk -v tx="$1" -v tz="$2" '$1 == "eye" { dx = tx - $2; dz = tz - $4; printf "%.2f\n", sqrt(dx * dx + dz * dz) }' "$readout"; }

look_at() { # X Y Z [level]
  local settled=0
  for _ in $(seq 80); do
    fresh
    read -r dx dy left _ < <(aim "$@")
    if awk -v l="$left" 'BEGIN { exit !(l < 0.8) }'; then settled=$((settled + 1)); (( settled >= 3 )) && return; continue; fi
    settled=0
    xdotool mousemove_relative -- "$dx" "$dy"
  done
  fail "could not turn to look at $*"
}
walk_to() { # X Z WITHIN
  local walking=0
  for _ in $(seq 400); do
    fresh
    if awk -v d="$(flat_distance "$1" "$2")" -v w="$3" 'BEGIN { exit !(d < w) }'; then
      xdotool keyup w; sleep 0.6; return
    fi
    read -r dx dy _ yawleft < <(aim "$1" 0 "$2" level)
    xdotool mousemove_relative -- "$dx" "$dy"
    # Walk only while roughly facing the way, so a turn round does not wander off.
    if awk -v l="$yawleft" 'BEGIN { exit !(l < 30) }'; then
      (( walking )) || { xdotool keydown w; walking=1; }
    else
      (( walking )) && { xdotool keyup w; walking=0; }
    fi
  done
  xdotool keyup w
  fail "still $(flat_distance "$1" "$2") m from ($1, $2)"
}
# Walks up to the nearest thing of KIND, looks at it, expects the view ray on it and a prompt, and presses E;
# a pickup ("taken") must be gone after it.
use() { # KIND NAME-FOR-SHOTS WITHIN taken|used
  local at x y z prompt
  fresh; at=$(near "$1"); [[ -n "$at" ]] || fail "nothing of kind '$1' within reach of the readout"
  read -r x y z <<<"$at"
  walk_to "$x" "$z" "$3"
  look_at "$x" "$y" "$z"
  fresh
  [[ "$(field aim)" == "$1" ]] || fail "looking at the $1 at ($at), the view ray finds '$(field aim)'"
  prompt=$(field prompt); [[ -n "$prompt" ]] || fail "no prompt shows while looking at the $1"
  echo "  prompt: $prompt"
  shot "$2-prompt"
  press e; sleep 0.3; fresh
  [[ $4 != taken || "$(near "$1")" != "$at" ]] || fail "the $1 at ($at) is still there after E"
  shot "$2-$4"
}

# ---- the road ---------------------------------------------------------------------------------------
sleep 2; wait_for scene Logo 20; shot logo
wait_for scene Lenguich 20; sleep 1; shot language
click_text "$L_LANG"; wait_for scene MainMenu 10; sleep 1; shot main-menu
click_text "$L_NEW"; sleep 1; shot loading
wait_for scene Level4T 30; wait_for cutscene Arrival 10; sleep 3; shot arrival
wait_for cutscene none 90; sleep 1; shot landed

use Wood wood 1.2 taken
use Stone stones 1.2 taken
use Berries berries 1.2 taken

press Tab; wait_for inventory open 3; sleep 0.5; shot inventory
click_text "$L_TOOLS"; sleep 0.3; shot crafting-tools
click_text "$L_AXE"; sleep 0.3; shot recipe
read -r sx sy stones < <(slot Inventory Stone) || fail "no stones in the inventory"
read -r hx hy _ < <(slot Hotbar -) || fail "no empty hotbar slot"
drag "$sx" "$sy" "$hx" "$hy"; shot how-many
if (( stones > 1 )); then click_text "$L_ALL"; click_text "$L_OK"; fi
fresh; [[ "$(slot Hotbar Stone)" == "$hx $hy $stones" ]] || fail "the hotbar slot at $hx,$hy does not hold the $stones stones"
shot stones-on-hotbar
read -r bx by berries < <(slot Inventory Berries) || fail "no berries in the inventory"
click "$bx" "$by"; shot inspector
click_text "$L_EAT"; fresh
[[ "$(slot Inventory Berries | cut -d' ' -f3)" == "$((berries - 1))" ]] || fail "eating left $(slot Inventory Berries) berries, not $((berries - 1))"
shot berry-eaten
sleep 0.6; press Tab; wait_for inventory closed 3; shot inventory-closed

[[ ! -e "$data/Saltmere/Saltmere" ]] || fail "a save exists before the totem"
use "Save Totem" totem 1.5 used
[[ -e "$data/Saltmere/Saltmere" ]] || fail "the totem wrote no save"

# The camp's stations open their screens beside the inventory.
for station in Campfire Workbench; do
  use "$station" "${station,,}" 1.6 used
  wait_for inventory open 3; sleep 0.5; shot "${station,,}-screen"
  press Tab; wait_for inventory closed 3
done

fresh; left_at=$(field eye)
press Escape; sleep 0.5; shot paused
click_text "$L_SETTINGS"; sleep 0.8; shot settings
click_text "$L_BACK"; sleep 0.5; shot paused-again
click_text "$L_SAVE_QUIT"; wait_for scene MainMenu 10; sleep 1; shot menu-after-save
click_text "$L_CONTINUE"; wait_for scene Level4T 30; sleep 3; shot continued
fresh; back_at=$(field eye)
echo "left at $left_at, continued at $back_at"
awk -v a="$left_at" -v b="$back_at" 'BEGIN { split(a, p); split(b, q); dx = p[1] - q[1]; dz = p[3] - q[3]; exit !(dx * dx + dz * dz < 0.09) }' \
  || fail "continued 0.3 m or more from where the game was left"
[[ "$(slot Hotbar Stone | cut -d' ' -f3)" == "$stones" ]] || fail "the continued hotbar does not hold the $stones stones"

echo "screenshots in $out"
grep -iE "error|exception" "$data/Saltmere.log" && echo "(the game's log has errors)" || echo "no error in the game's log"
