#!/usr/bin/env bash
# Takes the layout screenshots of docs/screenshots/layout: the moments at which the HUD, the panels and the field
# could cover each other (a reward window open, a first-run hint showing, after scrolling, a fight with drones), at
# each window size. Needs xvfb-run, xdotool, python3 (for seeding a save) and ImageMagick's convert (to keep the
# PNGs small). Usage: scripts/layout-screenshots.sh [OUT_DIR] [SIZES...]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots/layout}"
shift || true
sizes=("$@")
if [ ${#sizes[@]} -eq 0 ]; then sizes=(540x960 1080x1920 1280x720 360x640); fi
mkdir -p "$out"
dotnet build -c Release src/Petri.Desktop -v q -nologo >/dev/null
dll="src/Petri.Desktop/bin/Release/net10.0/petri.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# seed DIR key=value...: writes a save the game accepts (ints; a value with a dot is a float).
seed() {
  python3 - "$@" <<'EOF'
import sqlite3, sys, os
d = sys.argv[1]
os.makedirs(d, exist_ok=True)
c = sqlite3.connect(os.path.join(d, 'save.db'))
c.execute('PRAGMA application_id=1347703369')
c.execute('PRAGMA user_version=1')
c.execute('CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, float_value REAL) WITHOUT ROWID')
for kv in sys.argv[2:]:
    k, v = kv.split('=', 1)
    if '.' in v:
        c.execute('INSERT OR REPLACE INTO prefs VALUES(?,1,NULL,?)', (k, float(v)))
    else:
        c.execute('INSERT OR REPLACE INTO prefs VALUES(?,0,?,NULL)', (k, int(v)))
c.commit()
EOF
}

# A game well under way: the first N viruses cleared, bases and upgrades levelled, 12 drones, a large balance.
progress() {
  local dir="$1" cleared="$2"; shift 2
  local kv=(FIRST_LOGIN=0 ACTIVE_DRONE_INDEX=12 PLAYER_BALANCE_coeff=39.9 PLAYER_BALANCE_mag=2
            UPGRADE_NAME_PREFIX_SpawnRate=23 UPGRADE_NAME_PREFIX_Profit=18 UPGRADE_NAME_PREFIX_Drone=10
            CURRENT_PLAYER_LEVEL=12 "VIRUS_PREFIX_${cleared}IS_UNLOCKED=1")
  for ((i = 0; i < cleared; i++)); do
    kv+=("VIRUS_PREFIX_${i}IS_UNLOCKED=1" "VIRUS_PREFIX_${i}IS_CLEARED=1" "BASE_PREFIX${i}CURRENT_LEVEL=$((3 + i))")
  done
  seed "$dir" "${kv[@]}" "$@"
}

# An hour ago, in the saved form of the last-seen time (UTC).
away() {
  python3 -c '
import datetime
t = datetime.datetime.now(datetime.timezone.utc) - datetime.timedelta(hours=1)
print(" ".join(f"LAST_LOGOUT_TIME_{k}={v}" for k, v in [("day", t.day), ("month", t.month), ("year", t.year), ("hour", t.hour), ("minute", t.minute), ("second", t.second), ("millisecond", t.microsecond // 1000)]))'
}

# px W H X Y: a point of the 1080 × 1920 reference layout (origin bottom-left) in window pixels (origin top-left).
px() {
  python3 -c "
w, h, x, y = $1, $2, $3, $4
s = min(h / 1920, w / 1080)
ox, oy = (w - 1080 * s) / 2, (h - 1920 * s) / 2
print(int(ox + x * s), int(h - (oy + y * s)))"
}

# sweep W H: xdotool commands that drag the mouse slowly around the field in a wide loop (starting beside the virus,
# so the finger collects rather than attacks).
sweep() {
  python3 -c "
import math
w, h = $1, $2
out = []
for i in range(61):
    a = math.pi * 2 * i / 60
    x, y = w * (0.5 + 0.4 * math.cos(a)), h * (0.47 + 0.17 * math.sin(a))
    out += ['mousemove', '--window', '%1', str(int(x)), str(int(y))]
    if i == 0:
        out += ['mousedown', '1']
    out += ['sleep', '0.02']
out += ['mouseup', '1']
print(' '.join(out))"
}

# shot NAME SIZE SECONDS DATA_DIR [XDOTOOL COMMANDS...]: runs the game under a virtual display, plays the xdotool
# commands on its window (%1) once it shows, and saves the screenshot.
shot() {
  local name="$1" size="$2" seconds="$3" dir="$4"; shift 4
  local png="$work/$name-$size.png" attempt
  # A window start can still die natively on a busy machine (issue 8, point 2): try again, up to three times.
  for attempt in 1 2 3; do
  rm -rf "$dir.run"; cp -r "$dir" "$dir.run"
  xvfb-run -a -s '-screen 0 1920x2000x24' bash -c '
    dll="$1"; size="$2"; seconds="$3"; dir="$4"; png="$5"; shift 5
    if [ $# -gt 0 ]; then
      xdotool search --sync --onlyvisible --name "^Petri$" sleep 1 "$@" >/dev/null 2>&1 &
    fi
    dotnet "$dll" --size "$size" --seconds "$seconds" --screenshot "$png" --data-dir "$dir" --seed 7 --quiet
    wait' _ "$dll" "$size" "$seconds" "$dir.run" "$png" "$@" >/dev/null 2>&1 || true
  [ -f "$png" ] && break
  echo "attempt $attempt of $name at $size gave no screenshot" >&2
  done
  convert "$png" -strip +dither -colors 255 "PNG8:$out/$name-$size.png"
  echo "$out/$name-$size.png"
}

for size in "${sizes[@]}"; do
  w="${size%x*}"; h="${size#*x}"
  read -r vx vy <<<"$(px "$w" "$h" 540 1133)"           # the virus in view
  read -r lx ly <<<"$(px "$w" "$h" 540 1545)"           # LEVEL UP

  # First run with a full level bar: a sweep collects, the virus hint comes in, LEVEL UP opens the level window.
  d="$work/level-$size"; seed "$d" CURRENT_KILL_COUNT_coeff=500.0 CURRENT_KILL_COUNT_mag=0
  # shellcheck disable=SC2046
  shot hint "$size" 6 "$d" $(sweep "$w" "$h")
  d="$work/level2-$size"; seed "$d" CURRENT_KILL_COUNT_coeff=500.0 CURRENT_KILL_COUNT_mag=0
  # shellcheck disable=SC2046
  shot level-window "$size" 7 "$d" $(sweep "$w" "$h") sleep 2.5 mousemove --window %1 "$lx" "$ly" mousedown 1 sleep 0.15 mouseup 1

  # A second start an hour later over a field with drones: the offline window.
  d="$work/offline-$size"; progress "$d" 5 $(away)
  shot offline-window "$size" 3 "$d"

  # After scrolling: three slots down, one up, so bases sit above and below the slot in view.
  d="$work/scroll-$size"; progress "$d" 6
  shot scrolled "$size" 4 "$d" key --window %1 Down sleep 0.3 key --window %1 Down sleep 0.3 key --window %1 Down sleep 0.3 key --window %1 Up
  # While the camera still glides up to the current virus at the start: panels pass the header and the shop.
  d="$work/glide-$size"; progress "$d" 6
  shot gliding "$size" 0.45 "$d"

  # A fight: the mouse held on the virus while twelve drones beam it.
  d="$work/fight-$size"; progress "$d" 5
  shot fight "$size" 3.5 "$d" mousemove --window %1 "$vx" "$vy" mousedown 1
done
