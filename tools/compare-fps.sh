#!/usr/bin/env bash
# Two builds side by side on the same missions: the working tree's Release build against another commit's
# (built from `git archive` in a temporary folder), each mission at the hip and scoped, the two builds run one
# after the other per row so both share the machine's load of that minute. Runs every row ROUNDS times and
# prints each run's figures, then the best and worst frame rate per build, so the spread is in view.
#
#   tools/compare-fps.sh [--against COMMIT] [--missions "1 5 8"] [--frames N] [--rounds R]
#
# Columns per build: frames per second after the first second, bytes allocated per frame, the longest frame
# and the longest of the 120 frames after the mission was built (ms).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
against=HEAD~1
missions="1 5 8 9 10 25"
frames=500
rounds=1
while [ $# -gt 0 ]; do
  case "$1" in
    --against) against=$2; shift 2 ;;
    --missions) missions=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d /tmp/farshot-compare.XXXXXX)
source "$root/tools/paced-sound.sh"
trap 'paced_sound_stop; rm -rf "$work"' EXIT
echo "Building the working tree and $against (Release)" >&2
dotnet build -c Release src/Farshot.Desktop -v quiet -nologo >/dev/null
new="$root/src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop"
mkdir -p "$work/old"
git archive "$against" | tar -x -C "$work/old"
dotnet build -c Release "$work/old/src/Farshot.Desktop" -v quiet -nologo >/dev/null
old="$work/old/src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop"
# A silent sound device that takes samples at a sound card's pace (see paced-sound.sh).
paced_sound_start "$work"

# run GAME MISSION hip|scoped: "fps bytes longest entry" of one run.
run() {
  local auto="" log="$work/run.log"
  [ "$3" = scoped ] && auto=scope
  FARSHOT_AUTOPILOT=$auto xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$1" --data-dir "$work/d$RANDOM$RANDOM" \
    --level "$2" --frames "$frames" --fps-cap 0 --seed 1 --alloc-report >"$log" 2>&1 || true
  local line
  line=$(grep "Farshot closed" "$log" | tail -n1 || true)
  local fps bytes longest entry
  fps=$(sed -n 's/.*(\([0-9.]*\) fps after.*/\1/p' <<<"$line")
  bytes=$(sed -n 's/.*allocated \([0-9.]*\) B per frame.*/\1/p' <<<"$line")
  longest=$(sed -n 's/.*longest frame \([0-9.]*\) ms.*/\1/p' <<<"$line")
  entry=$(grep "Entered Ingame" "$log" | head -n1 | sed -n 's/.*longest of the next [0-9]* frames \([0-9.]*\) ms.*/\1/p' || true)
  echo "${fps:--} ${bytes:--} ${longest:--} ${entry:--}"
}

printf '%-8s %-7s | %-28s | %-28s\n' mission view "$against: fps B/frame long entry" "tree: fps B/frame long entry"
: >"$work/fps-old"; : >"$work/fps-new"
for m in $missions; do
  for view in hip scoped; do
    for _ in $(seq "$rounds"); do
      a=$(run "$old" "$m" "$view")
      b=$(run "$new" "$m" "$view")
      printf '%-8s %-7s | %-28s | %-28s\n' "$m" "$view" "$a" "$b"
      echo "${a%% *} $m $view" >>"$work/fps-old"
      echo "${b%% *} $m $view" >>"$work/fps-new"
    done
  done
done
for side in old new; do
  label=$against; [ $side = new ] && label=tree
  sort -n "$work/fps-$side" | grep -v '^-' | awk -v l="$label" 'NR==1{lo=$0} {hi=$0} END{print l ": slowest " lo "; fastest " hi}'
done
