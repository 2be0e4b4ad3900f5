#!/usr/bin/env bash
# Draw benchmark, side by side: builds the developer's tools (their `bench-draw` command draws the game in a window)
# and the minimal Raylib-cs baseline (bench/Petri.DrawBaseline: 3,000 atlas quads of 24 px in one draw call), then
# runs them interleaved in one virtual display, round after round: baseline with 4x MSAA, baseline without, the game's
# crowded field, the game's plain play screen. Interleaving keeps a busy machine from favouring one of them. Prints
# each round's frame rates and the medians with the ratios.
#   bash scripts/bench-draw.sh [rounds] [frames]        (defaults: 5 rounds, 600 frames each)
# GAME_DLL=path/to/Petri.Tools.dll measures another build against the same baseline; BEFORE_DLL=path/to/Petri.Tools.dll
# also runs an older build in every round, so before and after are measured side by side in one run. Either may also
# be the petri.dll of a build from before the benchmark left the game (it took the switch --bench-draw).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"
frames="${2:-600}"

dotnet build tools/Petri.Tools -c Release -v q -nologo >/dev/null
dotnet build bench/Petri.DrawBaseline -c Release -v q -nologo >/dev/null

# The frame rate of one game run: fps DLL [--crowded], on a fresh data folder.
fps() {
  local data command=bench-draw
  [ "$(basename "$1")" = petri.dll ] && command=--bench-draw
  data=$(mktemp -d)
  dotnet "$1" "$command" ${2:-} --frames "$frames" --data-dir "$data" | grep -o '[0-9]* frames per second' | grep -o '^[0-9]*'
  rm -rf "$data"
}

run_all() {
  local game="${GAME_DLL:-tools/Petri.Tools/bin/Release/net10.0/Petri.Tools.dll}"
  local base=bench/Petri.DrawBaseline/bin/Release/net10.0/Petri.DrawBaseline.dll
  for r in $(seq 1 "$rounds"); do
    msaa=$(dotnet "$base" "$frames" --msaa | grep -o '[0-9]* frames per second' | grep -o '^[0-9]*')
    plain_base=$(dotnet "$base" "$frames" | grep -o '[0-9]* frames per second' | grep -o '^[0-9]*')
    crowded=$(fps "$game" --crowded)
    play=$(fps "$game")
    crowded_before=- play_before=-
    if [ -n "${BEFORE_DLL:-}" ]; then
      crowded_before=$(fps "$BEFORE_DLL" --crowded)
      play_before=$(fps "$BEFORE_DLL")
    fi
    echo "$r $msaa $plain_base $crowded $play $crowded_before $play_before"
  done
}

if [ -z "${DISPLAY:-}" ]; then
  results=$(xvfb-run -a -s '-screen 0 1280x1024x24' bash -c "$(declare -f fps run_all); rounds=$rounds frames=$frames GAME_DLL='${GAME_DLL:-}' BEFORE_DLL='${BEFORE_DLL:-}' run_all")
else
  results=$(run_all)
fi

printf '%-6s %16s %16s %14s %12s' round "baseline+MSAA" "baseline" "crowded field" "play screen"
[ -n "${BEFORE_DLL:-}" ] && printf ' %16s %14s' "crowded before" "play before"
printf '\n'
echo "$results" | while read -r r m b c p cb pb; do
  printf '%-6s %12s fps %12s fps %10s fps %8s fps' "$r" "$m" "$b" "$c" "$p"
  [ -n "${BEFORE_DLL:-}" ] && printf ' %12s fps %10s fps' "$cb" "$pb"
  printf '\n'
done
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
m=$(echo "$results" | awk '{print $2}' | median)
b=$(echo "$results" | awk '{print $3}' | median)
c=$(echo "$results" | awk '{print $4}' | median)
p=$(echo "$results" | awk '{print $5}' | median)
printf '%-6s %12s fps %12s fps %10s fps %8s fps' median "$m" "$b" "$c" "$p"
if [ -n "${BEFORE_DLL:-}" ]; then
  cb=$(echo "$results" | awk '{print $6}' | median)
  pb=$(echo "$results" | awk '{print $7}' | median)
  printf ' %12s fps %10s fps' "$cb" "$pb"
fi
printf '\n'
awk -v m="$m" -v b="$b" -v c="$c" -v p="$p" 'BEGIN {
  printf "crowded field: %.2fx the baseline with 4x MSAA, %.2fx the baseline without\n", c / m, c / b
  printf "play screen:   %.2fx the baseline with 4x MSAA, %.2fx the baseline without\n", p / m, p / b
}'
if [ -n "${BEFORE_DLL:-}" ]; then
  awk -v m="$m" -v b="$b" -v c="$cb" -v p="$pb" 'BEGIN {
    printf "before, crowded field: %.2fx the baseline with 4x MSAA, %.2fx the baseline without\n", c / m, c / b
    printf "before, play screen:   %.2fx the baseline with 4x MSAA, %.2fx the baseline without\n", p / m, p / b
  }'
fi
