#!/usr/bin/env bash
# Regenerates every picture in docs/screens/ from the Release build of the desktop game under a private Xvfb
# display at 1280x720: the menu pages and the shop (driven with mouse clicks), the training's steps, the play HUD,
# the pause page, an assault rifle at the hip and aimed, the rain preset, the hip and scoped views, the final-bullet
# camera in flight and at the strike, the level-end page and the services' pages (welcome gift, menu advert, interstitial, rewarded
# video, coins pop-up, rate page, sign-in, achievements, leaderboard, a reminder),
# each of the five level looks at the hip and scoped, every soldier kind side by side and a ragdoll at rest.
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

source "$root/tools/screens-display.sh" screens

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
rclick() { xdotool mousemove --window "$window" "$1" "$2" sleep 0.1 mousedown 3 sleep 0.15 mouseup 3; }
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
# look DX: turn the captured view by DX counts in small relative moves. The captured cursor reads the device's
# own motion, which a warp of the pointer (mousemove --window) does not make.
look() {
  local i
  for i in $(seq 1 20); do xdotool mousemove_relative -- $(($1 / 20)) 0; sleep 0.03; done
}
# training: the mission-1 steps in the desktop mode, one picture per instruction (the game runs at 0.3 speed,
# so the 3 s and 2 s waits of the training last 10 s and about 7 s here).
training() {
  sleep 4;                                   shot tutorial-1-look
  look 300; sleep 1.5;                       shot tutorial-2-move
  xdotool keydown --window "$window" w; sleep 0.3; xdotool keyup --window "$window" w
  sleep 11;                                  shot tutorial-3-fire
  click 640 360; sleep 1.5;                  shot tutorial-4-scope-up
  rclick 640 360; sleep 8;              shot tutorial-5-scope-down
  rclick 640 360; sleep 1.5;            shot tutorial-6-jump
  xdotool keydown --window "$window" space; sleep 0.3; xdotool keyup --window "$window" space
  sleep 2;                                   shot tutorial-7-crouch
  key c; sleep 2;                            shot tutorial-8-stand
  key c; sleep 2;                            shot tutorial-9-done
}

echo "Menu pages, shop and mission 1"
start
sleep 3                                  # the first run's welcome gift
click 640 500; sleep 5.5                 # CLAIM: the menu opens; its advert follows a second later, its close button 2.5 s after that
click 1095 115; sleep 2                  # close the menu advert
shot services-signin                     # a first run also asks for a leaderboard name
click 760 455; sleep 0.8                 # CANCEL: asked again next run
shot menu-main
click 220 620; sleep 1.5; shot menu-settings
click 640 670; sleep 1.2                 # CLOSE
click 640 320; sleep 1.8; shot menu-mode # PLAY
click 640 350; sleep 1.5; shot menu-daynight
click 110 50; sleep 1.5                  # BACK to the mode page
click 240 350; sleep 1.8; shot menu-missions
click 174 340; sleep 2.5; shot menu-shop # mission 1
click 1200 320; sleep 1.5; shot menu-shop-locked
click 80 320; sleep 1.2                  # back to the owned rifle
click 1070 615; sleep 3                  # PLAY: into mission 1, which opens with the training
training
click 640 390; sleep 1                   # the training ends on the sensitivity page: MEDIUM
shot ingame-play
key Escape; sleep 1; shot ingame-pause  # play holds the cursor: Esc pauses and gives it back
click 640 290; sleep 0.5                 # RESUME
stop

echo "Mission 2 in the rain"
# The game's own capture: the last of 240 frames saved as the frame it drew.
"$game" --data-dir "$work/rain" --seed 7 --level 2 --frames 240 --screenshot "$out/ingame-rain.png" >"$work/rain.log" 2>&1
echo "  ingame-rain.png"

echo "Mission 3 with an assault rifle and with a sniper rifle's hands"
start --level 3 --weapon 11
sleep 5
shot assault-hip
xdotool keydown --window "$window" z; sleep 1.5
shot assault-aimed
xdotool keyup --window "$window" z
stop
start --level 3 --weapon 0
sleep 5
shot hands-sniper-hip
stop

echo "Mission 3: hip, scope, final bullet, level end"
# The autopilot only aims here (FARSHOT_AUTOPILOT=aim): the scope and the trigger are the mouse's, as a player's.
FARSHOT_AUTOPILOT=aim start --level 3 --dev-keys
sleep 5
shot player-hip
xdotool mousedown 3; sleep 1.5           # the right button holds the scope up
shot player-scoped
xdotool click 1; sleep 0.1               # a hit: the marker shows for a fifth of a second
shot player-hit
xdotool mouseup 3; sleep 1
key F9; sleep 1.2
shot final-bullet
# The strike: the camera turns to the soldier in slow motion (the game logs it; the flight's length varies).
for _ in $(seq 80); do grep -q "Final bullet struck" "$work/game$run.log" && break; sleep 0.1; done
sleep 0.25
shot final-bullet-closeup
sleep 5
shot ingame-levelend
stop

echo "Game services: sign-in, achievements, leaderboard, a reminder"
start
sleep 6
xdotool type --window "$window" --delay 60 "Ana"; key BackSpace; xdotool type --window "$window" "a"
key Return; sleep 0.8                    # signed in as Ana
# Earlier runs' scores and unlocks, as completed missions would have left them.
python3 - "$work/data$run/services.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
for score, day in ((2300, 18), (7900, 20), (15400, 22), (4100, 19)):
    db.execute("INSERT INTO score (board, player, score, utc) VALUES ('FSLDB0000000000001', 'Ana', ?, ?)",
               (score, f"2026-12-{day}T18:30:00.0000000Z"))
for n, day in ((1, 18), (2, 20), (3, 22)):
    db.execute("INSERT INTO achievement (id, percent, unlocked_utc) VALUES (?, 100, ?)",
               (f"FSACH00000000000{n:02d}", f"2026-12-{day}T18:30:00.0000000Z"))
db.commit()
PY
click 490 620; sleep 1; shot services-achievements
key Escape; sleep 0.5
click 760 620; sleep 1; shot services-leaderboard
key Escape; sleep 0.5
stop
# A reminder that fell due while the game was closed shows at the next start.
python3 - "$work/data$run/services.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("UPDATE notification SET send_utc = '2020-01-01T00:00:00.0000000Z', text = ?",
           ("Command has sent you 500 coins for your next mission. Come and collect them.",))
db.execute("UPDATE notification SET coins = '500'")
db.commit()
PY
run=$((run - 1))                         # the same data folder again
start
sleep 6.5; shot services-reminder
stop
echo "Services pages"
# The first run's gift as it opens, then each page over the menu through the developer's --show-page.
"$game" --data-dir "$work/gift" --seed 7 --frames 150 --screenshot "$out/services-welcome.png" >"$work/gift.log" 2>&1
echo "  services-welcome.png"
for page in menuad interstitial video coins rate; do
  "$game" --data-dir "$work/$page" --seed 7 --fps-cap 60 --frames 330 --ads "all:video=15" --show-page "$page" \
    --screenshot "$out/services-$page.png" >"$work/$page.log" 2>&1
  echo "  services-$page.png"
done

echo "The five looks, at the hip and through the scope"
looks=(village depot ruins camp outpost)
for m in 6 2 3 4 5; do
  name=${looks[$(((m - 1) % 5))]}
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
"$game" --data-dir "$work/fallen" --seed 7 --scene Fallen --frames 240 --screenshot "$out/ragdoll.png" >"$work/fallen.log" 2>&1
echo "  ragdoll.png (the limp one at rest, close up)"

echo "Pictures written to $out"
