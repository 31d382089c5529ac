#!/usr/bin/env bash
# Contact sheets of the showroom as a user meets it, one per showroom and window size: a ball
# idle and hovered, the parts lists, a list row's panel, its video sought to the middle with the
# seek bar, full-screen video, the controls overlay.
# Drives the real window with xdotool (pointer and keys) and captures it with ImageMagick.
#   scripts/contact-sheets.sh OUT_DIR [CODE...]   (codes 1 and 3 by default; needs DISPLAY)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:?usage: scripts/contact-sheets.sh OUT_DIR [CODE...]}
shift
codes=("${@:-1}")
[ $# -eq 0 ] && codes=(1 3)
: "${DISPLAY:?contact sheets need a display (Xvfb)}"
for tool in xdotool import montage; do
  command -v "$tool" >/dev/null || { echo "missing $tool (apt: xdotool imagemagick)" >&2; exit 1; }
done
mkdir -p "$out"
dotnet build src/App -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
work=$(mktemp -d)
# SHEETS_KEEP=1 keeps the logs and single shots for a look.
trap 'kill "$program" 2>/dev/null || true; [ -n "${SHEETS_KEEP:-}" ] && echo "kept $work" >&2 || rm -rf "$work"' EXIT

# The last "Targets:" entry of that kind and name prefix: "X Y".
target() {
  local before
  before=$(grep -c '^Targets: ' "$log" || true)
  echo "send Probe targets" >&3
  for _ in $(seq 50); do
    [ "$(grep -c '^Targets: ' "$log" || true)" -gt "$before" ] && break
    sleep 0.2
  done
  grep '^Targets: ' "$log" | tail -1 | sed 's/^Targets: //; s/ | /\n/g' | grep -m1 "^$1" | sed 's/.*@\([0-9]*\),\([0-9]*\)$/\1 \2/'
}
point() { xdotool mousemove --window "$window" "$1" "$2"; sleep "${3:-1.5}"; }
click() { local at; at=$(target "$1"); [ -n "$at" ] || { echo "no target $1" >&2; return 1; }; point $at 0.3; xdotool mousedown 1; sleep 0.5; xdotool mouseup 1; sleep "${2:-2}"; }
key() { xdotool key "$1"; sleep "${2:-1.5}"; }
shot() { import -window "$window" "$work/$1.png"; shots+=("$work/$1.png"); }

for code in "${codes[@]}"; do
  for size in 540x960 1280x720; do
    scene=showroom_a; [ "$code" = 3 ] && scene=showroom_b
    log="$work/$scene-$size.log"
    rm -f "$work/in"; mkfifo "$work/in"
    dotnet src/App/bin/Release/net10.0/showroom.dll --size "$size" --data-dir "$work/data" --log "$log" <"$work/in" >/dev/null 2>&1 &
    program=$!
    exec 3>"$work/in"
    for _ in $(seq 120); do [ -s "$log" ] && grep -q '^Window .* opened' "$log" && break; sleep 0.5; done
    window=$(xdotool search --sync --name "Vexora" | head -1)
    echo "$code" >&3
    # The showroom is up once the probe names it.
    for _ in $(seq 120); do
      echo "send Probe levels" >&3
      sleep 0.5
      grep -q "^Levels: scene $scene," "$log" && break
    done
    sleep 4
    shots=()
    w=${size%x*}; h=${size#*x}
    point 4 $((h / 2)); shot "1-idle"
    at=$(target "object:"); point $at; shot "2-ball-hovered"
    click "button:Parts"; shot "3-parts-lists"
    click "button:Tab 1" 1; click "button:制动卡钳" 9; shot "4-list-row-panel"
    click "slider:Seek" 1; shot "5-seek-bar-clicked-at-its-middle"
    click "button:Full Screen" 3; shot "6-full-screen-video"
    key Escape; key Escape; point 4 $((h / 2)) 0.5
    key F1; shot "7-controls-overlay"
    key Escape
    montage -label '%t' -pointsize 14 -tile 4x -geometry "$((w / 2))x$((h / 2))+6+6" -background '#202428' -fill white "${shots[@]}" "$out/$scene-$size.png"
    echo "$out/$scene-$size.png"
    kill "$program" 2>/dev/null || true
    wait "$program" 2>/dev/null || true
    exec 3>&-
  done
done
