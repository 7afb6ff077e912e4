#!/usr/bin/env bash
# kill -9 during saves: a writer plays level-end payouts and purchases through the progress store and is killed
# at TRIALS random instants (half within 10 ms of a save starting); every folder left behind is checked for a
# torn file, a partly written group and a lost acknowledged save. Usage: tools/kill-figure.sh [TRIALS]
# (add --ungrouped to save each key on its own and see the partial groups the checks catch).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Farshot.Soak -c Release -v q -nologo >/dev/null
dotnet tools/Farshot.Soak/bin/Release/net10.0/Farshot.Soak.dll kill-figure "${1:-200}" "${@:2}"
