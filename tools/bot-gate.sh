#!/usr/bin/env bash
# Everything a change to the bot must keep: each of chapters 1-3 for seeds 1-5 at both frame steps,
# the runs from the title through chapters 1 and 2 (watched and skipped, both steps) and a soak of the
# surviving bot on one seed set. Prints every run's last line, then one summary line to quote.
#   tools/bot-gate.sh                        (story seeds 1-4, soak seeds 31-40)
#   JOBS=6 STORY_SEEDS="1 2 3 4 5" SOAK_FIRST=51 tools/bot-gate.sh
set -uo pipefail
cd "$(dirname "$0")/.."
jobs=${JOBS:-6}
story_seeds=${STORY_SEEDS:-1 2 3 4}
soak_first=${SOAK_FIRST:-31}
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null || exit 1
dotnet build tools/Stress -c Release -v quiet -nologo >/dev/null || exit 1
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
summary=()
for level in 1 2 3; do
  JOBS=$jobs tools/autoplay-matrix.sh "$level" > "$out/ch$level.txt" 2>&1
  done_runs=$(grep -c ': finished;' "$out/ch$level.txt" || true)
  echo "chapter $level:"
  sed 's/^/  /' "$out/ch$level.txt"
  summary+=("ch$level $done_runs/10")
done
# shellcheck disable=SC2086
JOBS=$jobs tools/story-matrix.sh $story_seeds > "$out/story.txt" 2>&1
story_total=$(wc -l < "$out/story.txt")
story_done=$(grep -c ' 2 levels ' "$out/story.txt" || true)
echo "from the title:"
sed 's/^/  /' "$out/story.txt"
summary+=("story $story_done/$story_total")
dotnet tools/Stress/bin/Release/net10.0/Saltlight.Stress.dll soak --hours 4 --seeds 10 --first-seed "$soak_first" \
  --bots survive --parallel "$jobs" > "$out/soak.txt" 2>&1
echo "soak of the surviving bot, seeds $soak_first-$((soak_first + 9)):"
sed -n '/^Soak report/,$p' "$out/soak.txt" | sed 's/^/  /'
locks=$(awk '/^ *soft-locks/ {print $2}' "$out/soak.txt")
summary+=("soak $soak_first-$((soak_first + 9)) soft-locks ${locks:-?}")
echo "gate: ${summary[*]}"
