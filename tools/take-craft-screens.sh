#!/usr/bin/env bash
# Regenerates the pictures of the arriving craft and of the late missions in docs/screens/ from the Release build
# under a private Xvfb display at 1280x720: a gunship closing in, an aircraft with its gunner, a falling wreck, and
# the scoped view of missions 21-25 (one per look: village, depot, ruins, camp, outpost).
#
#   tools/take-craft-screens.sh [OUTPUT_DIR]      (default: docs/screens)
#
# The craft are brought in with the developer keys (--dev-keys: F10 aircraft, F8 gunship, S sets the gunship
# fighting, F12 downs it) and the view follows them with the autopilot's aim (FARSHOT_AUTOPILOT=aim), which takes
# craft in sight before soldiers. Each mission is played with the heavy rifle a player would carry by then, but
# the wreck is seen through the first rifle's wider scope so its fall stays in view.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$(realpath -m "${1:-docs/screens}")
mkdir -p "$out"
source "$root/tools/screens-display.sh" craft
export FARSHOT_AUTOPILOT=aim

run=0
window=""
start() {
  run=$((run + 1))
  "$game" --data-dir "$work/data$run" --seed 7 "$@" >"$work/game$run.log" 2>&1 &
  game_pid=$!
  window=$(timeout 60 xdotool search --sync --onlyvisible --name '^Farshot$' | head -1)
  xdotool mousemove --window "$window" 640 360
}
stop() {
  kill "$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
}
shot() { import -window root "$out/$1.png"; echo "  $1.png"; }
key() { xdotool key --window "$window" "$1"; }

echo "A gunship closing in (mission 25)"
start --level 25 --weapon 24 --dev-keys
sleep 5; key F8; sleep 3; key s; sleep 9
shot craft-gunship
stop

echo "An aircraft with its gunner (mission 20)"
start --level 20 --weapon 20 --dev-keys
sleep 5; key F10; sleep 8
shot craft-aircraft
stop

echo "A falling wreck (mission 22)"
start --level 22 --dev-keys
sleep 5; key F8; sleep 3; key s; sleep 6; key F12; sleep 1.8
shot craft-wreck
stop

echo "Scoped views of the late missions"
looks=(village depot ruins camp outpost)
for m in 21 22 23 24 25; do
  name="late-scoped-${looks[$((m - 21))]}"
  "$game" --data-dir "$work/late$m" --seed 7 --level "$m" --weapon "$((m - 1))" --frames 420 --screenshot "$out/$name.png" >"$work/late$m.log" 2>&1
  echo "  $name.png"
done
