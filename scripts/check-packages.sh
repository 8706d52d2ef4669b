#!/usr/bin/env bash
# Checks the player builds the way a player gets them: scripts/package.sh runs in a clean clone of
# this commit; the Linux archive is unpacked into an empty folder and started without .NET on the
# PATH (headless for 120 frames, then in a window on a virtual display whose icon is read back); the
# Windows and macOS archives are looked into: the executable of their platform, raylib's native
# library, the content, the icon. On a fresh Debian machine (as root) it first installs what it needs.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

# ---- the window part, run again by itself under xvfb-run (see below) ----
if [ "${1:-}" = "--window" ]; then
  game=$2 data=$3 out=$4
  "$game/updraft" --frames 600 --window-size 540x960 --data-dir "$data" >"$out/window.log" 2>&1 &
  pid=$!
  for _ in $(seq 1 120); do
    if xprop -len 2000000 -name Updraft _NET_WM_ICON >"$out/icon.txt" 2>/dev/null && grep -q 'Icon (256 x 256)' "$out/icon.txt"; then break; fi
    sleep 0.25
  done
  xprop -name Updraft WM_CLASS >"$out/class.txt" 2>/dev/null || true
  wait "$pid"
  exit $?
fi

started=$(date +%s)
need=()
for tool in zip:zip unzip:unzip xvfb-run:xvfb xauth:xauth xprop:x11-utils desktop-file-validate:desktop-file-utils git:git; do
  command -v "${tool%%:*}" >/dev/null 2>&1 || need+=("${tool#*:}")
done
# what raylib loads to open a window
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libglx-mesa0)
dpkg -s libxrandr2 >/dev/null 2>&1 || need+=(libxrandr2 libxinerama1 libxcursor1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" != 0 ]; then echo "check-packages: missing packages (install them as root): ${need[*]}" >&2; exit 1; fi
  echo "installing: ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
passed=0 failed=0
ok() { passed=$((passed + 1)); }
bad() { failed=$((failed + 1)); echo "FAILED: $*" >&2; }
check() { # description, command...
  local what=$1; shift
  if "$@" >/dev/null 2>&1; then ok; else bad "$what"; fi
}

# bytes of a file as " 4d 5a 90 ..." (one space between, none at the ends)
hex() { od -An -v -tx1 ${2:+-j "$2"} ${3:+-N "$3"} "$1" | tr -s ' \n' ' ' | sed 's/^ //; s/ $//'; }
u16() { od -An -tu2 -j "$2" -N 2 "$1" | tr -d ' '; }
u32() { od -An -tu4 -j "$2" -N 4 "$1" | tr -d ' '; }
contains_file() { hex "$1" | grep -qF "$(hex "$2")"; }
png_size() { echo "$(od -An -tu1 -j 16 -N 8 "$1" | awk '{print $3*256+$4 "x" $7*256+$8}')"; }

pe_is() { # file, subsystem (2 windowed, 3 console; empty: any): a 64-bit x86 Windows image
  local f=$1 pe
  [ "$(hex "$f" 0 2)" = "4d 5a" ] || return 1
  pe=$(u32 "$f" 60)
  [ "$(hex "$f" "$pe" 4)" = "50 45 00 00" ] || return 1
  [ "$(u16 "$f" $((pe + 4)))" = $((0x8664)) ] || return 1
  [ "$(u16 "$f" $((pe + 24)))" = $((0x20b)) ] || return 1
  [ -z "${2:-}" ] || [ "$(u16 "$f" $((pe + 24 + 68)))" = "$2" ]
}

macho_is() { # file, cpu (arm64 or x86_64): a 64-bit Mach-O for that processor (signed, for arm64)
  local f=$1 cpu n off i cmd
  [ "$(hex "$f" 0 4)" = "cf fa ed fe" ] || return 1
  case $2 in arm64) cpu=$((0x0100000c)) ;; x86_64) cpu=$((0x01000007)) ;; esac
  [ "$(u32 "$f" 4)" = "$cpu" ] || return 1
  [ "$2" = arm64 ] || return 0
  # Apple silicon runs no unsigned code: the build signs it (ad hoc), look for that signature
  n=$(u32 "$f" 16) off=32
  for ((i = 0; i < n; i++)); do
    cmd=$(u32 "$f" "$off")
    [ "$cmd" = 29 ] && return 0 # LC_CODE_SIGNATURE
    off=$((off + $(u32 "$f" $((off + 4)))))
  done
  return 1
}

# ---- build from a clean clone ----
echo "check-packages: cloning $(git rev-parse --short HEAD) and packaging"
git clone -q --no-hardlinks "$root" "$work/clone"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
pack_started=$(date +%s)
"$work/clone/scripts/package.sh" >"$work/package.log" 2>&1 || { cat "$work/package.log" >&2; exit 1; }
pack_seconds=$(($(date +%s) - pack_started))
dist=$work/clone/dist

# ---- Linux: unpack into an empty folder and play ----
linux=updraft-$version-linux-x64
mkdir "$work/player"
tar -C "$work/player" -xzf "$dist/$linux.tar.gz"
check "the Linux archive holds one folder, $linux" test "$(ls "$work/player")" = "$linux"
game=$work/player/$linux
for f in updraft install-desktop.sh game/Updraft; do check "$linux/$f is executable" test -x "$game/$f"; done
for f in README.txt updraft.desktop game/libraylib.so game/content/Config/LevelsConfig.json game/content/icons/updraft-256.png; do
  check "$linux/$f is there" test -s "$game/$f"
done
check "the Linux executable is a 64-bit x86 ELF" test "$(hex "$game/game/Updraft" 0 5) $(u16 "$game/game/Updraft" 18)" = "7f 45 4c 46 02 62"
check "the Linux raylib is a 64-bit x86 ELF" test "$(hex "$game/game/libraylib.so" 0 5) $(u16 "$game/game/libraylib.so" 18)" = "7f 45 4c 46 02 62"
for s in 16 24 32 48 64 128 256; do
  check "the Linux icon at $s px" test "$(png_size "$game/icons/hicolor/${s}x${s}/apps/updraft.png")" = "${s}x${s}"
done
check "the scalable icon" test -s "$game/icons/hicolor/scalable/apps/updraft.svg"
for line in 'Type=Application' 'Name=Updraft' 'Icon=updraft' 'Categories=Game;ArcadeGame;' 'StartupWMClass=Updraft'; do
  check "the desktop entry says $line" grep -qxF "$line" "$game/updraft.desktop"
done
check "the player README names the version" grep -qF "UPDRAFT $version" "$game/README.txt"

check "the desktop entry is valid" desktop-file-validate "$game/updraft.desktop"

# the desktop entry for one user, and its removal
xdg=$work/xdg
check "install-desktop.sh runs" env XDG_DATA_HOME="$xdg" "$game/install-desktop.sh"
check "the installed entry starts the game where it was unpacked" grep -qxF "Exec=\"$game/updraft\"" "$xdg/applications/updraft.desktop"
check "the installed entry is valid" desktop-file-validate "$xdg/applications/updraft.desktop"
check "the installed icon" test -s "$xdg/icons/hicolor/48x48/apps/updraft.png"
check "install-desktop.sh --remove runs" env XDG_DATA_HOME="$xdg" "$game/install-desktop.sh" --remove
check "the entry and the icons are gone" test -z "$(find "$xdg" -type f -name 'updraft*')"

# no .NET on the PATH: only what the start script itself calls
mkdir "$work/bin"
for tool in sh dirname readlink; do ln -s "$(command -v "$tool")" "$work/bin/$tool"; done
bare() { env -i HOME="$work/home" PATH="$work/bin" LANG=C.UTF-8 "$@"; }
check "no dotnet on the player's PATH" bare sh -c '! command -v dotnet'
mkdir "$work/home"
if bare "$game/updraft" --headless --frames 120 --data-dir "$work/data" >"$work/headless.log" 2>&1 \
  && grep -qxF "Ran 120 frames headless" "$work/headless.log"; then ok; else bad "the Linux build plays 120 frames headless"; cat "$work/headless.log" >&2; fi
check "the Linux build says its version" test "$(bare "$game/updraft" --version)" = "Updraft $version"

# a real window on a virtual display: its icon, read back from the X server
mkdir "$work/window"
if xvfb-run -a -s "-screen 0 1280x1024x24" env -u DOTNET_ROOT PATH="/usr/bin:/bin" "$0" --window "$game" "$work/data-window" "$work/window"; then ok
else bad "the Linux build runs 600 frames in a window"; cat "$work/window/window.log" >&2; fi
for s in 16 32 48 256; do check "the window's icon at $s px" grep -qF "Icon ($s x $s)" "$work/window/icon.txt"; done
check "the window's class is the desktop entry's" grep -qF '"Updraft", "Updraft"' "$work/window/class.txt"

# ---- Windows ----
win=updraft-$version-win-x64
unzip -q "$dist/$win.zip" -d "$work/win"
check "the Windows archive holds one folder, $win" test "$(ls "$work/win")" = "$win"
w=$work/win/$win
check "Updraft.exe is a 64-bit Windows program without a console" pe_is "$w/Updraft.exe" 2
check "raylib.dll is a 64-bit Windows library" pe_is "$w/raylib.dll"
check "Updraft.exe carries the game's icon" contains_file "$w/Updraft.exe" content/icons/updraft-256.png
for f in Updraft.dll coreclr.dll content/Config/LevelsConfig.json content/icons/updraft-256.png README.txt; do
  check "$win/$f is there" test -s "$w/$f"
done
check "the Windows README has Windows line ends and the version" grep -qF "UPDRAFT $version for Windows (64-bit)"$'\r' "$w/README.txt"

# ---- macOS ----
for rid in osx-arm64 osx-x64; do
  mac=updraft-$version-$rid
  cpu=$([ $rid = osx-arm64 ] && echo arm64 || echo x86_64)
  unzip -q "$dist/$mac.zip" -d "$work/$rid"
  check "the $rid archive holds one folder, $mac" test "$(ls "$work/$rid")" = "$mac"
  app=$work/$rid/$mac/Updraft.app/Contents
  check "$rid: the app's executable is a $cpu Mach-O" macho_is "$app/MacOS/Updraft" $cpu
  check "$rid: the executable keeps its execute bit" test -x "$app/MacOS/Updraft"
  check "$rid: raylib is a $cpu Mach-O" macho_is "$app/MacOS/libraylib.dylib" $cpu
  check "$rid: the icon is an .icns" test "$(hex "$app/Resources/Updraft.icns" 0 4)" = "69 63 6e 73"
  for key in '<string>Updraft</string>' '<string>Updraft.icns</string>' "<string>${version%%-*}</string>" '<string>APPL</string>'; do
    check "$rid: Info.plist has $key" grep -qF "$key" "$app/Info.plist"
  done
  for f in MacOS/Updraft.dll MacOS/libcoreclr.dylib MacOS/content/Config/LevelsConfig.json MacOS/content/icons/updraft-256.png; do
    check "$rid: Contents/$f is there" test -s "$app/$f"
  done
  check "$rid: the README tells how to open an unsigned app" grep -qF "xattr -dr com.apple.quarantine" "$work/$rid/$mac/README.txt"
done

for f in "$dist"/*; do echo "  $(basename "$f"): $(($(stat -c %s "$f") / 1024 / 1024)) MiB"; done
echo "check-packages: packaging took ${pack_seconds} s, all of it $(($(date +%s) - started)) s"
echo "packages: $passed passed, $failed failed"
[ "$failed" = 0 ]
