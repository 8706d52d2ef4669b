#!/usr/bin/env bash
# Runs every test of the solution. On a fresh Debian machine (as root) it first installs what the
# tests need: the X virtual framebuffer for the window tests and the GL/audio libraries raylib loads.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
dpkg -s libasound2 >/dev/null 2>&1 || dpkg -s libasound2t64 >/dev/null 2>&1 || need+=(libasound2)
dpkg -s libxrandr2 >/dev/null 2>&1 || need+=(libxrandr2 libxinerama1 libxcursor1 libxi6)
# XInput2 (the window's raw clicks) and XTest (the window tests' fake clicks)
dpkg -s libxi6 >/dev/null 2>&1 || need+=(libxi6)
dpkg -s libxtst6 >/dev/null 2>&1 || need+=(libxtst6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages (install them as root): ${need[*]}" >&2
  fi
fi

dotnet build Updraft.sln -c Release -nologo -v quiet
# Window tests open real windows on a virtual display.
if command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 2560x1440x24" dotnet test Updraft.sln -c Release --no-build -nologo "$@"
else
  exec dotnet test Updraft.sln -c Release --no-build -nologo "$@"
fi
