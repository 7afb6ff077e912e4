# Sourced by the screenshot scripts: builds the Release game ($game) and starts a private Xvfb display at
# 1280x720 with a null sound device; $work is a scratch folder. The display, a game left running ($game_pid)
# and the folder go when the script exits.   source tools/screens-display.sh NAME
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
echo "Building the Release game"
dotnet build -c Release "$root/src/Farshot.Desktop" -v quiet -nologo >/dev/null
game="$root/src/Farshot.Desktop/bin/Release/net10.0/Farshot.Desktop"

# A free display number: the first with neither a lock file nor a socket.
display=90
while [ -e "/tmp/.X$display-lock" ] || [ -e "/tmp/.X11-unix/X$display" ]; do display=$((display + 1)); done
work=$(mktemp -d "/tmp/farshot-${1:-screens}.XXXXXX")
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
