#!/usr/bin/env bash
# Measures a base revision and the working tree in one run, turn about, with the same instruments (this
# bench and the game's autopilot are copied into the base), and prints a before/after table.
#   bench/compare.sh BASE [ROUNDS] [MODE...]      e.g. bench/compare.sh 3dc9b3a 2 headless startup frame
# Window modes need a display (xvfb-run -a -s "-screen 0 1920x1080x24" bench/compare.sh ...).
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:?"usage: bench/compare.sh BASE [ROUNDS] [MODE...]"}
rounds=${2:-2}
shift $(( $# >= 2 ? 2 : 1 ))
modes=("${@:-headless}")

work=$(mktemp -d)
trap 'git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"' EXIT
git worktree add --detach "$work/base" "$base" >/dev/null
rm -rf "$work/base/bench/Updraft.Bench"
cp -r bench/Updraft.Bench "$work/base/bench/Updraft.Bench"
rm -rf "$work/base/bench/Updraft.Bench/bin" "$work/base/bench/Updraft.Bench/obj"
cp src/Updraft.Game/devtools/Autopilot.cs "$work/base/src/Updraft.Game/devtools/Autopilot.cs"

for tree in "$work/base" .; do
  dotnet build "$tree/bench/Updraft.Bench" -c Release -nologo -v quiet >/dev/null
done

for ((r = 1; r <= rounds; r++)); do
  for mode in "${modes[@]}"; do
    echo "round $r: $mode, before" >&2
    (cd "$work/base" && dotnet bench/Updraft.Bench/bin/Release/net10.0/Updraft.Bench.dll "$mode") >> "$work/before.txt"
    echo "round $r: $mode, after" >&2
    dotnet bench/Updraft.Bench/bin/Release/net10.0/Updraft.Bench.dll "$mode" >> "$work/after.txt"
  done
done
dotnet bench/Updraft.Bench/bin/Release/net10.0/Updraft.Bench.dll table "$work/before.txt" "$work/after.txt"
