# Sourced by the frame-rate scripts. A sound device that takes samples at the pace a sound card does.
#
# ALSA's null device accepts every write at once, so the mixer thread spins on a whole core refilling it; on
# this 15-core machine that core is one the software renderer's workers want. A player's sound card blocks
# the mixer between periods instead. Here the samples go to a named pipe that a small reader drains at a
# sound card's rate (a little over 48 kHz stereo in 32-bit floats), so the mixer waits as it would on real
# hardware. Without python3 the null device is used as before.
#
#   paced_sound_start DIR   sets ALSA_CONFIG_PATH for the games started after it
#   paced_sound_stop        ends the reader (call it from the script's exit trap)

paced_sound_start() {
  local dir=$1 root
  root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  if ! command -v python3 >/dev/null 2>&1 || ! command -v mkfifo >/dev/null 2>&1; then
    [ -f "$root/.ci/alsa-null.conf" ] && export ALSA_CONFIG_PATH="$root/.ci/alsa-null.conf"
    return 0
  fi
  mkfifo "$dir/sound.fifo"
  cat >"$dir/sound.conf" <<CONF
</usr/share/alsa/alsa.conf>
pcm.!default { type file; slave.pcm "null"; file "$dir/sound.fifo"; format "raw" }
ctl.!default { type hw card 0 }
CONF
  # Reopens the pipe for every game (each closes it on exit); a game opening the pipe waits for this reader.
  python3 - "$dir/sound.fifo" <<'PY' &
import sys, time
rate = 400_000.0  # bytes a second
while True:
    with open(sys.argv[1], "rb", 0) as pipe:
        start, total = time.monotonic(), 0
        while chunk := pipe.read(8192):
            total += len(chunk)
            ahead = total / rate - (time.monotonic() - start)
            if ahead > 0:
                time.sleep(ahead)
PY
  PACED_SOUND_READER=$!
  export ALSA_CONFIG_PATH="$dir/sound.conf"
}

paced_sound_stop() {
  if [ -n "${PACED_SOUND_READER:-}" ]; then
    kill "$PACED_SOUND_READER" 2>/dev/null || true
    wait "$PACED_SOUND_READER" 2>/dev/null || true
    PACED_SOUND_READER=
  fi
}
