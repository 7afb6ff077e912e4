#!/usr/bin/env bash
# kill -9 during play: the game runs headless (fixed clock and seed), winning missions and buying weapons in
# the shop, and is killed at TRIALS random instants, half of them within 10 ms of a level-end payout or a
# purchase starting. Every folder left behind is checked against the saves of an unkilled run for a torn file,
# a partly written group and a lost acknowledged save. Usage: tools/kill-figure.sh [TRIALS]
# (add --ungrouped for a writer that saves each key on its own, to see the partial groups the checks catch).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Farshot.Soak -c Release -v q -nologo >/dev/null
dotnet tools/Farshot.Soak/bin/Release/net10.0/Farshot.Soak.dll kill-figure "${1:-200}" "${@:2}"
