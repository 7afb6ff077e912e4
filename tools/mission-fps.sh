#!/usr/bin/env bash
# Plays every mission of the Release build under Xvfb at 1280x720, uncapped, at the hip (the view as the mission
# opens) and scoped (the game's autopilot aiming through the scope at the nearest soldier, never firing), and
# prints a table: frames per second after the first second, simulation and drawing milliseconds per frame, the
# longest frame, bytes allocated per frame, and the longest of the 120 frames after the mission was built. The
# slowest run is named at the end. The bytes are counted from the first second on, so they take in the mission's
# first contacts, layouts and sounds; what steady play allocates is the closing line's figure after the first 11 s
# of a longer run (--frames 2400 --fps-cap 60 --alloc-report).
#
#   tools/mission-fps.sh [--frames N] [--missions "1 2 5"] [--render-scale S] [-- extra game options]
#
# Other processes on the machine share its cores: compare builds by running this for each within the same
# minutes, not against figures from another day.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
frames=600
missions=$(seq 1 25)
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --frames) frames=$2; shift 2 ;;
    --missions) missions=$2; shift 2 ;;
    --render-scale) extra+=(--render-scale "$2"); shift 2 ;;
    --) shift; extra+=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
game=${FARSHOT_GAME:-}
if [ -z "$game" ]; then
  echo "Building the Release game" >&2
  dotnet build -c Release src/Farshot.Desktop -v quiet -nologo >/dev/null
  game="$root/src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop"
fi
work=$(mktemp -d /tmp/farshot-fps.XXXXXX)
# A silent sound device that takes samples at a sound card's pace, so audio code runs as it does for a player.
source "$root/tools/paced-sound.sh"
trap 'paced_sound_stop; rm -rf "$work"' EXIT
paced_sound_start "$work"
# A private display per run (xvfb-run -a picks a free one): on a shared machine a display kept for the whole
# table can be taken over by another process half-way through.
run_game() {
  xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$game" "$@"
}

printf '%-8s %-7s %8s %8s %8s %9s %9s %9s\n' mission view fps sim_ms draw_ms longest_ms B/frame entry_ms
slowest=""
slowest_fps=999999
for m in $missions; do
  for view in hip scoped; do
    auto=""
    [ "$view" = scoped ] && auto=scope
    log="$work/run-$m-$view.log"
    FARSHOT_AUTOPILOT=$auto run_game --data-dir "$work/data-$m-$view" --level "$m" --frames "$frames" --fps-cap 0 \
      --seed 1 --alloc-report "${extra[@]}" >"$log" 2>&1 || true
    line=$(grep "Farshot closed" "$log" | tail -n1 || true)
    if [ -z "$line" ]; then
      # A display lost to another process: one more try before the row is left empty.
      FARSHOT_AUTOPILOT=$auto run_game --data-dir "$work/data-$m-$view-again" --level "$m" --frames "$frames" --fps-cap 0 \
        --seed 1 --alloc-report "${extra[@]}" >"$log" 2>&1 || true
      line=$(grep "Farshot closed" "$log" | tail -n1 || true)
    fi
    fps=$(sed -n 's/.*(\([0-9.]*\) fps after.*/\1/p' <<<"$line")
    sim=$(sed -n 's/.* \([0-9.]*\) ms simulation.*/\1/p' <<<"$line")
    draw=$(sed -n 's/.* \([0-9.]*\) ms drawing.*/\1/p' <<<"$line")
    longest=$(sed -n 's/.*longest frame \([0-9.]*\) ms.*/\1/p' <<<"$line")
    bytes=$(sed -n 's/.*allocated \([0-9.]*\) B per frame.*/\1/p' <<<"$line")
    # The longest of the 120 frames after the mission was built (a process's first entry: nothing warmed yet).
    entry=$(grep "Entered Ingame" "$log" | head -n1 | sed -n 's/.*longest of the next [0-9]* frames \([0-9.]*\) ms.*/\1/p' || true)
    printf '%-8s %-7s %8s %8s %8s %9s %9s %9s\n' "$m" "$view" "${fps:--}" "${sim:--}" "${draw:--}" "${longest:--}" "${bytes:--}" "${entry:--}"
    if [ -n "$fps" ] && awk "BEGIN{exit !($fps < $slowest_fps)}"; then slowest_fps=$fps; slowest="mission $m $view"; fi
  done
done
echo "slowest: ${slowest:-none} at ${slowest_fps} fps"
