#!/usr/bin/env bash
# Start-up time: launches the game window (one frame, a fresh data folder each time) several times in one virtual
# display and reports launch -> first frame shown, as the game logs it (counted from the process start) and as seen
# from outside (from just before the launch to the moment the line is printed). The first start of each build paints
# the sprites into an empty cache folder; the later ones read them from it.
#   bash scripts/startup.sh [starts] [EXECUTABLE...]      (default 7 starts)
# Without executables it times the framework-dependent build (`dotnet petri.dll`, as `dotnet run` runs it). Each
# EXECUTABLE (an unpacked release's petri) is timed beside it, the builds taking turns start by start, so that a
# busy machine weighs on all of them alike.
set -euo pipefail
cd "$(dirname "$0")/.."
starts="${1:-7}"
shift || true
dotnet build src/Petri.Desktop -c Release -v q -nologo >/dev/null

builds=("dotnet src/Petri.Desktop/bin/Release/net10.0/petri.dll")
for exe in "$@"; do
  builds+=("$(realpath "$exe")")
done

measure() {
  local caches=() b i data t0 seen inner
  for b in "${!builds[@]}"; do caches[$b]=$(mktemp -d); done
  for i in $(seq 1 "$starts"); do
    for b in "${!builds[@]}"; do
      data=$(mktemp -d)
      t0=$(date +%s%N)
      seen=""
      inner=""
      while IFS= read -r line; do
        if [ -z "$seen" ] && [[ "$line" == *"First frame shown"* ]]; then
          seen=$(( ($(date +%s%N) - t0) / 1000000 ))
          inner=$(echo "$line" | grep -o 'shown [0-9]*' | grep -o '[0-9]*')
        fi
      done < <(PETRI_CACHE_DIR="${caches[$b]}" ${builds[$b]} --frames 1 --verbose --data-dir "$data" 2>&1)
      rm -rf "$data"
      echo "$b $i ${inner:-none} ${seen:-none}"
      sleep 0.5
    done
  done
  for b in "${!builds[@]}"; do rm -rf "${caches[$b]}"; done
}

if [ -z "${DISPLAY:-}" ]; then
  results=$(xvfb-run -a -s '-screen 0 1280x1024x24' bash -c "$(declare -p builds); $(declare -f measure); starts=$starts measure")
else
  results=$(measure)
fi

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
printf '%-6s %-7s %18s %18s  %s\n' start cache "logged (ms)" "seen outside (ms)" build
echo "$results" | while read -r b i inner seen; do
  printf '%-6s %-7s %18s %18s  %s\n' "$i" "$([ "$i" = 1 ] && echo cold || echo warm)" "$inner" "$seen" "${builds[$b]}"
done
for b in "${!builds[@]}"; do
  mine=$(echo "$results" | awk -v b="$b" '$1 == b && $2 > 1')
  echo "median of the warm starts: $(echo "$mine" | awk '$3 != "none" {print $3}' | median) ms logged, $(echo "$mine" | awk '$4 != "none" {print $4}' | median) ms seen outside: ${builds[$b]}"
done
