#!/bin/sh
# Adds Petri to the desktop's application menu for this user: the game stays in this folder; a link to it goes into
# ~/.local/bin, the desktop entry, the icon and the AppStream file into ~/.local/share. Run it again after moving the
# folder; "sh install.sh --remove" takes them away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
id=dev.petri.Petri
if [ "${1:-}" = "--remove" ]; then
  rm -f "$bin/petri" "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for size in 16 32 48 64 128 256 512; do rm -f "$data/icons/hicolor/${size}x${size}/apps/$id.png"; done
  echo "Petri removed from the menu (your progress is kept)."
  exit 0
fi
mkdir -p "$bin" "$data/applications" "$data/metainfo"
ln -sf "$here/petri" "$bin/petri"
for size in 16 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/petri-$size.png" "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
# The menu starts the game where it lies (quoted: the folder may have spaces in its name).
awk -v exe="$here/petri" '/^Exec=/ { print "Exec=\"" exe "\""; next } { print }' "$here/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/$id.metainfo.xml" "$data/metainfo/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Petri is in the application menu (and on PATH as petri if ~/.local/bin is on it)."
