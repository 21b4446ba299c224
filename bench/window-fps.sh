#!/usr/bin/env bash
# The window's frame rate on the island, as a ratio to a yardstick drawn in the same run.
#
# Runs the reference scene (250 plain lit cubes) and three island views for 600 frames each at
# 1280x720 with the frame cap lifted, at the default quality and at Low, and prints each view's fps
# divided by the reference's (the mean of a reference run before and after the views). A shared or
# GPU-less machine can swing 2x between runs, so only the ratios compare from one machine to another.
#
#   bash bench/window-fps.sh [--frames N] [--quality "High Low"] [--views "camp inland hill"]
#
# Needs xvfb-run. Each run's log is kept under $OUT (default /tmp/saltmere-window-fps).
set -uo pipefail
cd "$(dirname "$0")/.."

frames=600
qualities="High Low"
views="camp inland hill"
while [ $# -gt 0 ]; do
  case "$1" in
    --frames) frames="$2"; shift 2 ;;
    --quality) qualities="$2"; shift 2 ;;
    --views) views="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

# Where each view stands: x,z,yaw,pitch for --view (the camp is the spawn point itself).
declare -A where=(
  [camp]=""
  [inland]="-60,-20,60,4"
  [hill]="34,36,205,3"
)

out="${OUT:-/tmp/saltmere-window-fps}"
mkdir -p "$out"
dotnet build -c Release src/Saltmere.Desktop -v q -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
app="src/Saltmere.Desktop/bin/Release/net10.0/Saltmere.dll"

# Runs one scene or view; prints its fps after the warm-up, or fails naming what went wrong.
run() {
  local name="$1" quality="$2"; shift 2
  local log="$out/$name-$quality.log"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --frames "$frames" --size 1280x720 --uncapped \
    --quality "$quality" --seed 7 --data "$out/data" "$@" >"$log" 2>&1
  local line fps
  line=$(grep -E "Drew $frames frames" "$log")
  fps=$(sed -nE 's/.*, ([0-9.]+) fps after the first.*/\1/p' <<<"$line")
  if [ -z "$fps" ]; then echo "$name ($quality): no frame report; see $log" >&2; return 1; fi
  if grep -q "^\[Error\]" "$log"; then echo "$name ($quality): errors in $log" >&2; grep "^\[Error\]" "$log" >&2; return 1; fi
  local cpu
  cpu=$(sed -nE 's/.* ([0-9.]+) ms of processor time.*/\1/p' <<<"$line")
  echo "$fps $cpu"
}

# Checks that a view's log shows the player standing where it was asked to.
placed() {
  local name="$1" quality="$2"
  grep -q "\[DebugStartPose\] - Player placed" "$out/$name-$quality.log" \
    || { echo "$name ($quality): the player was not placed at the view; see $out/$name-$quality.log" >&2; return 1; }
}

# Each view runs between two runs of the reference and is divided by their mean, so a machine whose load
# changes during the script still compares like with like.
# The processor time a frame takes, over all threads, swings far less with the machine's load than the frame
# rate does: its ratio ("cpu ratio", the reference's time over the view's) is printed beside the frame rates'.
printf '%-8s %-7s %8s %8s %8s %10s %8s %8s %10s\n' view quality fps ref ratio "cpu ms" "ref cpu" "cpu ratio" triangles
read -r ref_prev ref_prev_cpu <<<"$(run reference-0 High --scene Cubes)" || exit 1
[ -n "$ref_prev" ] || exit 1
n=0
for q in $qualities; do
  for v in $views; do
    args=()
    [ -n "${where[$v]}" ] && args=(--view "${where[$v]}")
    read -r fps cpu <<<"$(run "$v" "$q" "${args[@]}")"
    [ -n "$fps" ] || exit 1
    [ -n "${where[$v]}" ] && { placed "$v" "$q" || exit 1; }
    n=$((n + 1))
    read -r ref_next ref_next_cpu <<<"$(run "reference-$n" High --scene Cubes)"
    [ -n "$ref_next" ] || exit 1
    ref=$(awk -v a="$ref_prev" -v b="$ref_next" 'BEGIN { printf "%.1f", (a + b) / 2 }')
    ref_cpu=$(awk -v a="$ref_prev_cpu" -v b="$ref_next_cpu" 'BEGIN { printf "%.1f", (a + b) / 2 }')
    ratio=$(awk -v f="$fps" -v r="$ref" 'BEGIN { printf "%.2f", f / r }')
    cpu_ratio=$(awk -v c="$cpu" -v r="$ref_cpu" 'BEGIN { printf "%.2f", r / c }')
    tris=$(sed -nE 's/.*, ([0-9]+k) triangles.*/\1/p' "$out/$v-$q.log")
    printf '%-8s %-7s %8s %8s %8s %10s %8s %8s %10s\n' "$v" "$q" "$fps" "$ref" "$ratio" "$cpu" "$ref_cpu" "$cpu_ratio" "$tris"
    ref_prev=$ref_next; ref_prev_cpu=$ref_next_cpu
  done
done
