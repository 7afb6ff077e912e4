#!/usr/bin/env bash
# Builds the player's releases: self-contained, ReadyToRun builds of the desktop game, one archive each
# (.tar.gz for Linux and macOS, .zip for Windows) named farshot-VERSION-RID, holding the game, its assets, the
# icons, the licences and (on Linux) the desktop-menu installer, and nothing of the build (no symbols).
#
#   tools/publish.sh [--rids "linux-x64 win-x64 osx-x64 osx-arm64"] [--out DIR] [--trim]
#
# A runtime whose packs cannot be restored here is reported and skipped; the others still build. --trim tries
# trimming unused framework code (smaller, but the game finds many of its parts by name, so it is not the default).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids="linux-x64 win-x64 osx-x64 osx-arm64"
out="$root/artifacts/release"
trim=false
while [ $# -gt 0 ]; do
  case "$1" in
    --rids) rids=${2:?--rids needs a value}; shift 2 ;;
    --out) out=${2:?--out needs a value}; shift 2 ;;
    --trim) trim=true; shift ;;
    --help|-h) sed -n '2,10p' "$0"; exit 0 ;;
    *) echo "publish.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
# Trimming keeps the game's own assemblies whole (they find components and operations by name) and trims the
# framework only; the analysis warnings it raises about that reflection are the reason for "partial".
trim_args=""
$trim && trim_args="-p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true -p:SuppressTrimAnalysisWarnings=true -p:TreatWarningsAsErrors=false"
mkdir -p "$out"
out=$(cd "$out" && pwd)

version=$(dotnet msbuild src/Farshot.Desktop/Farshot.Desktop.csproj -getProperty:Version)
[ -n "$version" ] || { echo "publish.sh: the version could not be read" >&2; exit 1; }
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# The icons are drawn by the game itself; the development build does it on the machine that builds.
icons="$stage/icons"
dotnet run --project src/Farshot.Desktop -c Release -- --write-icons "$icons" >/dev/null

zip_folder() { # zip_folder DIR ARCHIVE: the folder itself at the top of the archive
  local parent name
  parent=$(dirname "$1"); name=$(basename "$1")
  rm -f "$2"
  if command -v zip >/dev/null 2>&1; then
    (cd "$parent" && zip -qr -X "$2" "$name")
  else
    python3 - "$parent" "$name" "$2" <<'PY'
import os, sys, zipfile
parent, name, archive = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for base, _, files in os.walk(os.path.join(parent, name)):
        for f in sorted(files):
            full = os.path.join(base, f)
            z.write(full, os.path.relpath(full, parent))
PY
  fi
}

built=0
failed=()
for rid in $rids; do
  name="farshot-$version-$rid"
  dir="$stage/$name"
  echo "== $name"
  if ! dotnet publish src/Farshot.Desktop/Farshot.Desktop.csproj -c Release -r "$rid" --self-contained true \
      -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false \
      -p:PublishTrimmed=$trim $trim_args -p:SatelliteResourceLanguages=en -o "$dir" -v quiet -nologo >"$stage/$rid.log" 2>&1; then
    echo "   skipped: this runtime does not build here (see the last lines below)"
    tail -n 5 "$stage/$rid.log" | sed 's/^/   /'
    failed+=("$rid")
    continue
  fi
  # The launcher is named for players; it finds Farshot.Desktop.dll beside it by the name built into it.
  case "$rid" in
    win-*) mv "$dir/Farshot.Desktop.exe" "$dir/farshot.exe" ;;
    *) mv "$dir/Farshot.Desktop" "$dir/farshot" ;;
  esac
  mkdir -p "$dir/licenses" "$dir/icons"
  cp packaging/THIRD-PARTY-NOTICES.txt "$dir/licenses/"
  mv "$dir/Assets/DejaVuSans-LICENSE.txt" "$dir/licenses/" 2>/dev/null || true
  cp "$packages/jitter2/2.13.0/LICENSE" "$dir/licenses/Jitter2-LICENSE.txt" 2>/dev/null || true
  cp "$packages/nvorbis/0.10.5/LICENSE" "$dir/licenses/NVorbis-LICENSE.txt" 2>/dev/null || true
  sed "s/VERSION/$version/" packaging/README.txt > "$dir/README.txt"
  cp "$icons"/*.png "$dir/icons/"
  case "$rid" in
    win-*)
      zip_folder "$dir" "$out/$name.zip"
      archive="$out/$name.zip" ;;
    *)
      if [ "${rid%%-*}" = linux ]; then cp packaging/install.sh "$dir/"; chmod +x "$dir/install.sh"; fi
      chmod +x "$dir/farshot"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      archive="$out/$name.tar.gz" ;;
  esac
  echo "   $(du -h "$archive" | cut -f1) archive, $(du -sh "$dir" | cut -f1) unpacked: $archive"
  built=$((built + 1))
done
[ ${#failed[@]} -eq 0 ] || echo "Not built here: ${failed[*]}"
[ "$built" -gt 0 ]
