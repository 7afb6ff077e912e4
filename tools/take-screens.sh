#!/usr/bin/env bash
# Regenerates every picture in docs/screens/ from the Release build of the desktop game under a private Xvfb
# display at 1280x720: the menu pages and the shop (driven with mouse clicks), the play HUD, the pause page, the
# rain preset, the hip and scoped views, the final-bullet camera in flight, the level-end
# page, each of the five level looks at the hip and scoped, and every soldier kind side by side.
#
#   tools/take-screens.sh [OUTPUT_DIR]      (default: docs/screens)
#
# Each run starts the game with a fresh temporary --data-dir and a fixed --seed, so a first-launch store and the
# same sky draw every time. The final-bullet picture uses the game's developer key (F9 with --dev-keys), which
# plays the last kill's bullet at the soldier in view without clearing the mission first.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$(realpath -m "${1:-docs/screens}")
mkdir -p "$out"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libglx-mesa0)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo=sudo
  DEBIAN_FRONTEND=noninteractive $sudo apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
echo "Building the Release game"
dotnet build -c Release src/Farshot.Desktop -v quiet -nologo >/dev/null
game="$root/src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop"

# A free display number: the first with neither a lock file nor a socket.
display=90
while [ -e "/tmp/.X$display-lock" ] || [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
work=$(mktemp -d /tmp/farshot-screens.XXXXXX)
Xvfb ":$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  kill "$xvfb_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
export DISPLAY=":$display"
# No sound card needed: a null ALSA device lets the game's audio run quietly.
export ALSA_CONFIG_PATH="$root/.ci/alsa-null.conf"
for _ in $(seq 50); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

run=0
window=""
# start NAME ARGS...: starts the game with its own data folder and waits for its window.
start() {
  run=$((run + 1))
  local data="$work/data$run"
  "$game" --data-dir "$data" --seed 7 "$@" >"$work/game$run.log" 2>&1 &
  game_pid=$!
  window=$(timeout 60 xdotool search --sync --onlyvisible --name '^Farshot$' | head -1)
  # Without a window manager the pointer decides the keyboard focus: keep it over the window.
  xdotool mousemove --window "$window" 640 360
}
stop() {
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
}
shot() { import -window root "$out/$1.png"; echo "  $1.png"; }
click() { xdotool mousemove --window "$window" "$1" "$2" sleep 0.1 mousedown 1 sleep 0.15 mouseup 1; }
# drag X1 Y1 X2 Y2: a held left button moved in small steps (the aim camera reads a drag as a turn).
drag() {
  xdotool mousemove --window "$window" "$1" "$2" mousedown 1
  local i
  for i in $(seq 1 10); do
    xdotool mousemove --window "$window" $(($1 + ($3 - $1) * i / 10)) $(($2 + ($4 - $2) * i / 10)) sleep 0.03
  done
  xdotool mouseup 1
}
key() { xdotool key --window "$window" "$1"; }

echo "Menu pages, shop and mission 1"
start
sleep 6                                  # title card, then the main page's opening animation
shot menu-main
click 220 620; sleep 1.5; shot menu-settings
click 640 520; sleep 1.2                 # CLOSE
click 640 320; sleep 1.8; shot menu-mode # PLAY
click 640 350; sleep 1.5; shot menu-daynight
click 110 50; sleep 1.5                  # BACK to the mode page
click 240 350; sleep 1.8; shot menu-missions
click 174 340; sleep 2.5; shot menu-shop # mission 1
click 1200 320; sleep 1.5; shot menu-shop-locked
click 80 320; sleep 1.2                  # back to the owned rifle
click 1070 615; sleep 7                  # PLAY: into mission 1
click 640 470; sleep 1                   # the tutorial's first page may ask for a sensitivity first
shot ingame-play
click 1228 48; sleep 1; shot ingame-pause
click 640 290; sleep 0.5                 # RESUME
stop

echo "Mission 2 in the rain"
# The game's own capture: the last of 240 frames saved as the frame it drew.
"$game" --data-dir "$work/rain" --seed 7 --level 2 --frames 240 --screenshot "$out/ingame-rain.png" >"$work/rain.log" 2>&1
echo "  ingame-rain.png"

echo "Mission 3: hip, scope, final bullet, level end"
start --level 3 --dev-keys
sleep 5
shot player-hip
xdotool keydown --window "$window" z; sleep 1.5
shot player-scoped
xdotool keyup --window "$window" z; sleep 1
key F9; sleep 1.2
shot final-bullet
sleep 6
shot ingame-levelend
stop

echo "The five looks, at the hip and through the scope"
looks=(village depot ruins camp outpost)
for m in 1 2 3 4 5; do
  name=${looks[$((m - 1))]}
  start --level "$m"
  sleep 5
  shot "look-$name-hip"
  xdotool keydown --window "$window" z; sleep 1.5
  shot "look-$name-scoped"
  xdotool keyup --window "$window" z
  stop
done

echo "Every soldier kind up close, and one gone limp at rest in front of them"
"$game" --data-dir "$work/lineup" --seed 7 --scene Lineup --frames 240 --screenshot "$out/soldiers-lineup.png" >"$work/lineup.log" 2>&1
echo "  soldiers-lineup.png"
"$game" --data-dir "$work/lineup-high" --seed 7 --scene Lineup --frames 240 --quality high --screenshot "$out/soldiers-lineup-high.png" >"$work/lineup-high.log" 2>&1
echo "  soldiers-lineup-high.png (the high preset: sun shadows)"

echo "Pictures written to $out"
