#!/usr/bin/env bash
# Renders the game's icon from its vector (content/icons/updraft.svg) into every file that needs it:
# the PNGs the window and the Linux desktop use (content/icons/), the Windows .ico embedded in the
# executable and the macOS .icns of the app bundle (packaging/). The results are committed; run this
# again after changing the vector. Needs rsvg-convert, icotool and png2icns (installed when missing, as root).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v rsvg-convert >/dev/null 2>&1 || need+=(librsvg2-bin)
command -v icotool >/dev/null 2>&1 || need+=(icoutils)
command -v png2icns >/dev/null 2>&1 || need+=(icnsutils)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" != 0 ]; then echo "missing packages (install them as root): ${need[*]}" >&2; exit 1; fi
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

svg=content/icons/updraft.svg
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
render() { rsvg-convert -w "$1" -h "$1" "$svg" -o "$2"; }

# the icon theme's sizes, used by the window (several at once) and the desktop entry
for s in 16 24 32 48 64 128 256; do render "$s" "content/icons/updraft-$s.png"; done

# Windows: the small sizes as bitmaps, 256 px stored as PNG as Explorer expects
icotool -c -o packaging/windows/Updraft.ico \
  content/icons/updraft-{16,24,32,48,64,128}.png -r content/icons/updraft-256.png

# macOS: up to 1024 px for Retina displays
for s in 512 1024; do render "$s" "$tmp/updraft-$s.png"; done
png2icns packaging/macos/Updraft.icns \
  content/icons/updraft-{16,32,48,128,256}.png "$tmp/updraft-512.png" "$tmp/updraft-1024.png" >/dev/null

ls -l content/icons/*.png packaging/windows/Updraft.ico packaging/macos/Updraft.icns
