#!/usr/bin/env bash
# One hour (or SECONDS) of four components failing every frame, on the simulated clock at 60 fps: prints how
# much was logged and the log folder's largest size against its cap. Usage: tools/log-hour.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Farshot.Soak -c Release -v q -nologo >/dev/null
dotnet tools/Farshot.Soak/bin/Release/net10.0/Farshot.Soak.dll log-hour "${1:-3600}"
