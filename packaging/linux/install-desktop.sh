#!/bin/sh
# Adds Updraft to your desktop's application menu, for you alone: the desktop entry and the icon in
# every size go under $XDG_DATA_HOME (~/.local/share). With --remove it takes them out again.
set -eu
here=$(cd "$(dirname "$(readlink -f "$0")")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps=$data/applications
icons=$data/icons/hicolor

refresh() {
  # menus pick the change up by themselves; these only make it quicker where they exist
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/updraft.desktop"
  for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    rm -f "$icons/$size/apps/updraft.png" "$icons/$size/apps/updraft.svg"
  done
  refresh
  echo "Updraft is out of the application menu."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--remove]" >&2
  exit 2
fi

# The entry names this folder in its Exec line: characters that line would read as quoting or
# field codes are refused rather than escaped.
case $here in
  *[\"\`\$\\%]*|*"
"*)
    echo "This folder's path has a character a desktop entry can't hold (\" \` \$ \\ % or a line break):" >&2
    echo "  $here" >&2
    echo "Move the folder, or start the game with ./updraft." >&2
    exit 1 ;;
esac

mkdir -p "$apps"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$icons/$size/apps"
  cp "$dir"/updraft.* "$icons/$size/apps/"
done
sed "s|^Exec=.*|Exec=\"$here/updraft\"|" "$here/updraft.desktop" > "$apps/updraft.desktop.tmp"
mv "$apps/updraft.desktop.tmp" "$apps/updraft.desktop"
refresh
echo "Updraft is in the application menu (Games). ./install-desktop.sh --remove takes it out."
