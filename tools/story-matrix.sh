#!/usr/bin/env bash
# The bot from the title screen through chapters 1 and 2 (a new save, the title's own menus, chapter 1
# left by its exit, chapter 2 to its closing cutscene), for several seeds at both frame steps, with
# every cutscene watched and again skipped; one line per run. Too long for the test suite; run it
# after changing a chapter's story or nights.
#   tools/story-matrix.sh [SEEDS...]          (seeds 1 to 5 when none are given)
#   JOBS=3 THROUGH=1 tools/story-matrix.sh 2  (at most 3 runs at once; chapter 1 only)
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=("$@")
[ ${#seeds[@]} -gt 0 ] || seeds=(1 2 3 4 5)
jobs=${JOBS:-5}
through=${THROUGH:-2}
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for fps in 30 60; do
  for how in watched skipped; do
    for seed in "${seeds[@]}"; do
      while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do
        sleep 1
      done
      skip=()
      [ "$how" = skipped ] && skip=(--skip-cutscenes)
      dotnet src/Desktop/bin/Release/net10.0/Saltlight.dll --autoplay --headless --from-title --through "$through" \
        --seed "$seed" --fps "$fps" "${skip[@]}" > "$out/$fps-$how-$seed.txt" 2>&1 &
    done
  done
done
wait
for fps in 30 60; do
  for how in watched skipped; do
    for seed in "${seeds[@]}"; do
      f="$out/$fps-$how-$seed.txt"
      printf '%-8s %s | %s\n' "$how" "$(grep -c '^level [0-9]* finished' "$f" || true) levels" "$(tail -n 1 "$f")"
    done
  done
done
