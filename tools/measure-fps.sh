#!/usr/bin/env bash
# Frame rates of missions at the hip and through the scope, per quality preset, on the Release build under a
# private Xvfb display at 1280x720, uncapped. Runs every case in one go so the figures share the machine's load.
#
#   tools/measure-fps.sh [MISSIONS...]      (default: 1 2 5 8 12 25)
#
# Prints one line per mission: the frame rate of each preset at the hip and scoped.
set -euo pipefail
cd "$(dirname "$0")/.."
missions=("$@")
[ ${#missions[@]} -eq 0 ] && missions=(1 2 5 8 12 25)
frames=${FRAMES:-420}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release src/Farshot.Desktop -v quiet -nologo >/dev/null
game="$PWD/src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop"
display=90
while [ -e "/tmp/.X$display-lock" ] || [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
work=$(mktemp -d /tmp/farshot-fps.XXXXXX)
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
source "$PWD/tools/paced-sound.sh"
trap 'paced_sound_stop; kill $xvfb_pid 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=":$display"
# A silent sound device that takes samples at a sound card's pace (see paced-sound.sh).
paced_sound_start "$work"
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

# run MISSION PRESET hip|scoped: the average frame rate the game reports on closing.
run() {
  local log="$work/$1-$2-$3.log"
  "$game" --data-dir "$work/d-$1-$2-$3" --seed 7 --level "$1" --fps-cap 0 --frames "$frames" --quality "$2" >"$log" 2>&1 &
  local pid=$!
  if [ "$3" = scoped ]; then
    local w
    w=$(timeout 60 xdotool search --sync --onlyvisible --name '^Farshot$' | head -1)
    xdotool mousemove --window "$w" 640 360 keydown --window "$w" z
  fi
  wait "$pid" || true
  [ "$3" = scoped ] && xdotool keyup z 2>/dev/null || true
  grep -o '[0-9.]* fps after' "$log" | grep -o '^[0-9.]*' || echo "-"
}

printf '%-8s' mission
for q in low medium high; do printf '%10s %10s' "$q-hip" "$q-scope"; done
echo
for m in "${missions[@]}"; do
  printf '%-8s' "$m"
  for q in low medium high; do printf '%10s %10s' "$(run "$m" $q hip)" "$(run "$m" $q scoped)"; done
  echo
done
