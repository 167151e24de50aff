#!/usr/bin/env bash
# Remakes the screenshots of the keyboard and mouse helps (focus ring, scroll bars, tooltips, the list
# of shortcuts) at 1280 x 720, driving the app with real X input (xdotool) and capturing its window.
set -u
cd "$(dirname "$0")/.."
bash scripts/ensure-deps.sh || exit 1
# Real X input and window capture.
need=()
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || { echo "apt-get install failed"; exit 1; }
fi
. scripts/display.sh
dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q || exit 1
data=$(mktemp -d)
trap 'rm -rf "$data"; [ -n "${XVFB_PID:-}" ] && kill $XVFB_PID 2>/dev/null' EXIT
start() {
  rm -rf "$data"/*
  env "$@" dotnet src/Desktop/bin/Release/net10.0/KitCompanion.dll --data-dir "$data" --size 1280x720 >/dev/null 2>&1 &
  APP=$!
  for _ in $(seq 1 100); do W=$(xdotool search --name "Kit Companion" 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.1; done
  sleep 6
  xdotool windowfocus "$W"
  eval "$(xdotool getwindowgeometry --shell "$W")"
  WX=$X; WY=$Y
}
stop() { kill $APP; wait $APP 2>/dev/null; sleep 0.5; }
at() { xdotool mousemove $((WX + $1)) $((WY + $2)); }

# The kit list beside a kit's documents: the focus ring on a kit card, the list's scroll bar, a tooltip.
start KITCOMPANION_SCREENS=
xdotool key --delay 200 Tab Tab Tab Return; sleep 1.5
at 550 28; sleep 0.1; at 551 29; sleep 1.0
xdotool key --delay 60 Down Down Down Down; sleep 0.3
import -window "$W" docs/screenshots/keyboard-focus-1280x720.png
stop

# The reader zoomed from the keyboard: its scroll bar, the focus ring on the fold button and its tooltip.
start KITCOMPANION_PREVIEW=reader,page=3
for _ in 1 2 3 4 5; do xdotool key Tab; sleep 0.1; done
at 740 681; sleep 0.1; at 741 682; sleep 0.9
xdotool key ctrl+equal; sleep 0.1; xdotool key ctrl+equal; sleep 0.5
import -window "$W" docs/screenshots/reader-zoom-bars-1280x720.png
stop

# The list of shortcuts (F1), in Chinese.
start KITCOMPANION_PREVIEW=reader,page=3,zh
xdotool key F1; sleep 0.8
import -window "$W" docs/screenshots/shortcuts-zh-1280x720.png
stop
