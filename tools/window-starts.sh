#!/usr/bin/env bash
# Starts the game's window many times in a row on one private Xvfb display (as CI's smoke test does) and
# counts the starts that did not end cleanly. Usage: tools/window-starts.sh [STARTS] [extra game options...]
# Prints one line per failure and a closing "N starts, F failures" line; exits 1 if any start failed.
set -uo pipefail
cd "$(dirname "$0")/.."
starts=${1:-200}
shift || true
dotnet build src/Farshot.Desktop -c Release -v q -nologo >/dev/null || { echo "build failed"; exit 2; }
dll=src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf" DLL="$dll" WORK="$work" STARTS="$starts"
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  failures=0 retried=0
  for ((i = 1; i <= STARTS; i++)); do
    if ! dotnet "$DLL" --data-dir "$WORK/data" --frames 2 "$@" >"$WORK/out" 2>&1; then
      failures=$((failures + 1))
      echo "start $i failed: $(grep -m1 -iE "fail|error|exception" "$WORK/out" || tail -n 1 "$WORK/out")"
    fi
    grep -q "trying again" "$WORK/out" && retried=$((retried + 1))
  done
  echo "$STARTS starts, $failures failures ($retried needed a second attempt to open the window)"
  [ "$failures" -eq 0 ]
' _ "$@"
