#!/usr/bin/env bash
# Makes the builds players download, in dist/:
#   updraft-VERSION-linux-x64.tar.gz   folder with a start script, desktop entry, icons and README
#   updraft-VERSION-win-x64.zip        folder with Updraft.exe (icon embedded, no console window)
#   updraft-VERSION-osx-arm64.zip      Updraft.app for Apple silicon (unsigned), and a README
#   updraft-VERSION-osx-x64.zip        Updraft.app for Intel Macs (unsigned), and a README
# Each is self-contained (no .NET needed) and precompiled (ReadyToRun). VERSION defaults to the one in
# Directory.Build.props; given, it is also the version the game reports. Set UPDRAFT_RIDS to build
# only some of them (for example UPDRAFT_RIDS=linux-x64).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

props_version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
version=${1:-$props_version}
# it names files and goes to the build as a property: a plain version and nothing else
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z][0-9A-Za-z.-]*)?$ ]]; then
  echo "package.sh: '$version' is not a version like 1.2.3 or 1.2.3-beta.1" >&2
  exit 2
fi
numeric=${version%%-*}
# the game names its packaged publisher configuration after its version (content/Config)
if [ ! -f "content/Config/tulokit_updraft_$numeric.json" ]; then
  echo "package.sh: content/Config/tulokit_updraft_$numeric.json is missing: a release of $version needs its configuration" >&2
  echo "  (set <Version> in Directory.Build.props and name the configuration file after it)" >&2
  exit 2
fi
rids=${UPDRAFT_RIDS:-linux-x64 win-x64 osx-arm64 osx-x64}

for tool in tar gzip zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "package.sh: $tool is missing (apt-get install $tool)" >&2; exit 1; }
done

stage=$root/artifacts/package
dist=$root/dist
rm -rf "$stage"
mkdir -p "$stage" "$dist"
# archives list their files in one order, with one owner and the last commit's time: what differs
# between two packagings of a commit is the build's own output, not the packing
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)

fill() { # template -> file, with the version and the platform's words put in
  sed -e "s|@VERSION@|$version|g" -e "s|@NUMERIC_VERSION@|$numeric|g" \
      -e "s|@DATA@|$2|g" -e "s|@MACHINE@|${3:-}|g" -e "s|@CHIP@|${4:-}|g" "$1"
}

player_readme() { # platform readme, data folder [, machine, chip] -> README.txt text
  fill "packaging/$1" "$2" "${3:-}" "${4:-}"
  fill packaging/PLAYING.txt "$2"
}

publish() { # rid, output folder
  echo "publishing $1"
  dotnet publish src/Updraft -c Release -r "$1" --self-contained -nologo -v quiet \
    -p:Version="$version" -p:ReadyToRunOnBuild=false -o "$2" >"$stage/publish-$1.log" 2>&1 \
    || { cat "$stage/publish-$1.log" >&2; exit 1; }
}

tar_gz() { # folder to pack (its parent is the working folder), archive
  tar -C "$(dirname "$1")" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" \
    -cf - "$(basename "$1")" | gzip -9n > "$2"
}

zip_dir() { # folder to pack, archive
  rm -f "$2"
  find "$1" -exec touch -h -d "@$stamp" {} +
  (cd "$(dirname "$1")" && find "$(basename "$1")" -print | LC_ALL=C sort | zip -q -X -9 -@ "$2")
}

linux() {
  local name=updraft-$version-linux-x64 dir=$stage/updraft-$version-linux-x64
  mkdir -p "$dir"
  publish linux-x64 "$dir/game"
  install -m 755 packaging/linux/updraft packaging/linux/install-desktop.sh "$dir/"
  install -m 644 packaging/linux/updraft.desktop "$dir/"
  for png in content/icons/updraft-*.png; do
    size=${png##*-}; size=${size%.png}
    install -D -m 644 "$png" "$dir/icons/hicolor/${size}x${size}/apps/updraft.png"
  done
  install -D -m 644 content/icons/updraft.svg "$dir/icons/hicolor/scalable/apps/updraft.svg"
  player_readme README-linux.txt '~/.local/share/updraft (or $XDG_DATA_HOME/updraft where that is set)' > "$dir/README.txt"
  tar_gz "$dir" "$dist/$name.tar.gz"
}

windows() {
  local name=updraft-$version-win-x64 dir=$stage/updraft-$version-win-x64
  publish win-x64 "$dir"
  player_readme README-windows.txt '%USERPROFILE%\\.local\\share\\updraft (C:\\Users\\YOUR NAME\\.local\\share\\updraft)' \
    | sed 's/$/\r/' > "$dir/README.txt"
  zip_dir "$dir" "$dist/$name.zip"
}

macos() { # rid, machine words, chip words
  local name=updraft-$version-$1 dir=$stage/updraft-$version-$1
  local app=$dir/Updraft.app
  publish "$1" "$app/Contents/MacOS"
  fill packaging/macos/Info.plist "" > "$app/Contents/Info.plist"
  install -D -m 644 packaging/macos/Updraft.icns "$app/Contents/Resources/Updraft.icns"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  player_readme README-macos.txt '~/.local/share/updraft (in your home folder; Command-Shift-. shows hidden folders in Finder)' "$2" "$3" > "$dir/README.txt"
  zip_dir "$dir" "$dist/$name.zip"
}

for rid in $rids; do
  rm -f "$dist/updraft-$version-$rid".*
  case $rid in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-arm64) macos osx-arm64 "Apple silicon" "Macs with an Apple M-series chip" ;;
    osx-x64) macos osx-x64 "Intel" "Macs with an Intel processor" ;;
    *) echo "package.sh: no package for '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done
ls -l "$dist"/updraft-"$version"-*
