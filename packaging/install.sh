#!/bin/sh
# Adds Farshot to this user's desktop menu: the launcher entry and the icon go into the XDG data folders, and
# the entry starts the game from the folder this script sits in. Run it again after moving the folder.
#   ./install.sh              add (or update) the menu entry
#   ./install.sh --uninstall  take it away again (saves are kept)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
apps="$data/applications"
icons="$data/icons/hicolor"
entry="$apps/farshot.desktop"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry"
  for dir in "$icons"/*/apps; do rm -f "$dir/farshot.png"; done 2>/dev/null || true
  refresh
  echo "Farshot's menu entry removed (saves stay in $data/farshot)."
  exit 0
fi

[ -x "$here/farshot" ] || { echo "install.sh: $here/farshot is missing; run this from the unpacked release" >&2; exit 1; }
for png in "$here"/icons/farshot-*.png; do
  [ -e "$png" ] || continue
  size=${png##*/farshot-}
  size=${size%.png}
  mkdir -p "$icons/${size}x${size}/apps"
  cp "$png" "$icons/${size}x${size}/apps/farshot.png"
done

# The entry's Exec line quotes the path as desktop entries require: inside double quotes a backslash, double
# quote, backquote and dollar sign are escaped, the value's own backslashes are doubled, and % is written %%.
quoted=$(printf '%s/farshot' "$here" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$apps"
tmp="$entry.tmp.$$"
{
  echo "[Desktop Entry]"
  echo "Type=Application"
  echo "Name=Farshot"
  echo "GenericName=Sniper game"
  echo "Comment=Clear 25 missions through a sniper scope"
  printf 'Exec="%s"\n' "$quoted"
  echo "Icon=farshot"
  echo "Terminal=false"
  echo "Categories=Game;ActionGame;"
  echo "StartupWMClass=Farshot"
} > "$tmp"
mv "$tmp" "$entry"
refresh
echo "Farshot added to the desktop menu ($entry)."
