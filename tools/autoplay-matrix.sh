#!/usr/bin/env bash
# The bot over a chapter for several seeds at both frame steps, headless, a few runs at a time,
# with one line per run: finished or not, game time, catches, ghosts. Too long for the test suite
# (a run is up to half an hour of game time); level designers run it after changing a night.
#   tools/autoplay-matrix.sh LEVEL [SEEDS...]      (seeds 1 to 5 when none are given)
#   JOBS=3 tools/autoplay-matrix.sh 2 1 2 3        (at most 3 runs at once; 5 by default)
set -euo pipefail
cd "$(dirname "$0")/.."
level=${1:?usage: tools/autoplay-matrix.sh LEVEL [SEEDS...]}
shift
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5)
jobs=${JOBS:-5}
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for fps in 30 60; do
  for seed in "${seeds[@]}"; do
    while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do
      sleep 1
    done
    dotnet src/Desktop/bin/Release/net10.0/Saltlight.dll --autoplay --headless --level "$level" --seed "$seed" --fps "$fps" \
      > "$out/$fps-$seed.txt" 2>&1 &
  done
done
wait
for fps in 30 60; do
  for seed in "${seeds[@]}"; do
    tail -n 1 "$out/$fps-$seed.txt"
  done
done
