#!/usr/bin/env bash
# Start-up time: launches the game window (one frame, a fresh data folder each time) several times in one virtual
# display and reports launch -> first frame shown, as the game logs it (counted from the process start) and as seen
# from outside (from just before the launch to the moment the line is printed). The first start paints the sprites
# into an empty cache folder; the later ones read them from it.
#   bash scripts/startup.sh [starts]        (default 7)
set -euo pipefail
cd "$(dirname "$0")/.."
starts="${1:-7}"
dotnet build src/Petri.Desktop -c Release -v q -nologo >/dev/null

measure() {
  local game=src/Petri.Desktop/bin/Release/net10.0/petri.dll
  local cache data t0 seen inner
  cache=$(mktemp -d)
  for i in $(seq 1 "$starts"); do
    data=$(mktemp -d)
    t0=$(date +%s%N)
    seen=""
    inner=""
    while IFS= read -r line; do
      if [ -z "$seen" ] && [[ "$line" == *"First frame shown"* ]]; then
        seen=$(( ($(date +%s%N) - t0) / 1000000 ))
        inner=$(echo "$line" | grep -o 'shown [0-9]*' | grep -o '[0-9]*')
      fi
    done < <(PETRI_CACHE_DIR="$cache" dotnet "$game" --frames 1 --verbose --data-dir "$data" 2>&1)
    rm -rf "$data"
    echo "$i ${inner:-none} ${seen:-none}"
    sleep 0.5
  done
  rm -rf "$cache"
}

if [ -z "${DISPLAY:-}" ]; then
  results=$(xvfb-run -a -s '-screen 0 1280x1024x24' bash -c "$(declare -f measure); starts=$starts measure")
else
  results=$(measure)
fi

printf '%-6s %-7s %18s %18s\n' start cache "logged (ms)" "seen outside (ms)"
echo "$results" | while read -r i inner seen; do
  printf '%-6s %-7s %18s %18s\n' "$i" "$([ "$i" = 1 ] && echo cold || echo warm)" "$inner" "$seen"
done
median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
echo "median of the warm starts: $(echo "$results" | awk 'NR > 1 && $2 != "none" {print $2}' | median) ms logged, $(echo "$results" | awk 'NR > 1 && $3 != "none" {print $3}' | median) ms seen outside"
