#!/usr/bin/env bash
# Measures the window shell on virtual displays of its own (Debian: xvfb, xdotool, openbox, x11-apps for xlogo).
# Uses the built game (dotnet build -c Release first), or PETRI_DLL. Every run gets a fresh temporary --data-dir.
#
#   scripts/window-checks.sh starts [COUNT] [BUSY_LOOPS]   COUNT one-second window starts, each on a fresh plain Xvfb
#                                                          (no -noreset), with BUSY_LOOPS busy processes loading the
#                                                          machine meanwhile; prints the exit codes and a tally
#   scripts/window-checks.sh close [COUNT] [FPS]           COUNT runs at --fps FPS under openbox: each is sent one
#                                                          WM_DELETE_WINDOW (the title bar's close) and must end, saved
#   scripts/window-checks.sh cpu [SECONDS]                 the game's CPU under openbox: in front, behind another
#                                                          window (xlogo), minimised, in front again
set -uo pipefail
cd "$(dirname "$0")/.."
dll="${PETRI_DLL:-src/Petri.Desktop/bin/Release/net10.0/petri.dll}"
[ -f "$dll" ] || { echo "no $dll: run 'dotnet build -c Release' first" >&2; exit 2; }

children=()
cleanup() { for p in "${children[@]}"; do kill "$p" 2>/dev/null; done; }
trap cleanup EXIT

# Starts Xvfb (extra arguments are passed on) on a free display; sets display and xvfb_pid.
start_xvfb() {
  local n
  for n in $(seq 150 400); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || break
  done
  Xvfb ":$n" -screen 0 1280x1280x24 -nolisten tcp "$@" >/dev/null 2>&1 &
  xvfb_pid=$!
  display=":$n"
  for _ in $(seq 1 200); do [ -e "/tmp/.X11-unix/X$n" ] && return 0; sleep 0.02; done
  echo "Xvfb did not start on $display" >&2; return 1
}

stop_xvfb() { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; }

start_openbox() {
  DISPLAY="$display" openbox >/dev/null 2>&1 &
  openbox_pid=$!
  children+=("$openbox_pid")
  for _ in $(seq 1 200); do DISPLAY="$display" xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q window && return 0; sleep 0.05; done
}

# Sends the window of process $1 on $display the WM_DELETE_WINDOW client message, as a title bar's close button does.
send_close() {
  local win
  win=$(DISPLAY="$display" xdotool search --sync --onlyvisible --pid "$1" --name '^Petri$' | head -n 1)
  sleep "0.$((RANDOM % 9 + 1))" # somewhere in a frame: before, during or after its input polls
  DISPLAY="$display" python3 - "$win" <<'EOF'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p; x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong; x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
class Ev(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5),
                ("pad", ctypes.c_long * 12)]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(Ev)]
x.XFlush.argtypes = [ctypes.c_void_p]; x.XCloseDisplay.argtypes = [ctypes.c_void_p]
d = x.XOpenDisplay(None); w = int(sys.argv[1])
e = Ev(type=33, window=w, format=32, message_type=x.XInternAtom(d, b"WM_PROTOCOLS", 0))
e.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(d, w, 0, 0, ctypes.byref(e)); x.XFlush(d); x.XCloseDisplay(d)
EOF
}

cores() { # cores() PID SECONDS: average cores used (user + system time from /proc)
  local t a b; t=$(getconf CLK_TCK)
  a=$(awk '{print $14+$15}' "/proc/$1/stat"); sleep "$2"; b=$(awk '{print $14+$15}' "/proc/$1/stat")
  awk -v a="$a" -v b="$b" -v t="$t" -v s="$2" 'BEGIN { printf "%.2f", (b - a) / t / s }'
}

case "${1:-}" in
  starts)
    count="${2:-50}"; busy="${3:-0}"
    for _ in $(seq 1 "$busy"); do ( while :; do :; done ) & children+=("$!"); done
    codes=""; ok=0
    for i in $(seq 1 "$count"); do
      start_xvfb || exit 1
      data="$(mktemp -d)"
      DISPLAY="$display" timeout 120 dotnet "$dll" --frames 60 --data-dir "$data" --quiet >"$data/out.txt" 2>&1
      code=$?
      [ "$code" = 0 ] && ok=$((ok + 1)) || { echo "start $i: exit $code"; cat "$data/out.txt"; }
      codes="$codes $code"
      rm -rf "$data"; stop_xvfb
    done
    echo "exit codes:$codes"
    echo "$ok of $count window starts ended 0 (each on a fresh plain Xvfb; $busy busy loops running)"
    [ "$ok" = "$count" ]
    ;;
  close)
    count="${2:-20}"; fps="${3:-60}"
    start_xvfb -noreset || exit 1; children+=("$xvfb_pid"); start_openbox
    ok=0
    for i in $(seq 1 "$count"); do
      data="$(mktemp -d)"
      DISPLAY="$display" dotnet "$dll" --fps "$fps" --seconds 60 --data-dir "$data" --quiet & game=$!
      send_close "$game"
      start=$(date +%s.%N)
      # A request the game ignores: SIGTERM after 10 s (the game then saves and ends too, but too late to count).
      ( sleep 10; kill "$game" 2>/dev/null ) & guard=$!
      wait "$game"; code=$?
      kill "$guard" 2>/dev/null
      took=$(awk -v a="$start" -v b="$(date +%s.%N)" 'BEGIN { printf "%.2f", b - a }')
      saved=$(grep -c "Progress saved" "$data/petri.log")
      honoured=$(awk -v t="$took" 'BEGIN { print (t < 3) ? "yes" : "no (ended by SIGTERM)" }')
      echo "run $i: exit $code ${took} s after the close request, saved: $saved, honoured: $honoured"
      [ "$code" = 0 ] && [ "$saved" = 1 ] && [ "$honoured" = yes ] && ok=$((ok + 1))
      rm -rf "$data"
    done
    echo "$ok of $count close requests ended the game within 3 s, saved, exit 0 (--fps $fps, openbox)"
    [ "$ok" = "$count" ]
    ;;
  cpu)
    seconds="${2:-20}"
    start_xvfb -noreset || exit 1; children+=("$xvfb_pid"); start_openbox
    data="$(mktemp -d)"
    DISPLAY="$display" dotnet "$dll" --seconds 3600 --data-dir "$data" --quiet & game=$!; children+=("$game")
    win=$(DISPLAY="$display" xdotool search --sync --onlyvisible --pid "$game" --name '^Petri$' | head -n 1)
    sleep 3; DISPLAY="$display" xdotool windowactivate --sync "$win"; sleep 1
    echo "in front:        $(cores "$game" "$seconds") cores"
    DISPLAY="$display" xlogo -geometry 200x200+900+0 & children+=("$!")
    other=$(DISPLAY="$display" xdotool search --sync --onlyvisible --class xlogo | head -n 1)
    DISPLAY="$display" xdotool windowactivate --sync "$other"; sleep 1
    echo "behind xlogo:    $(cores "$game" "$seconds") cores"
    DISPLAY="$display" xdotool windowminimize --sync "$win"; sleep 1
    echo "minimised:       $(cores "$game" "$seconds") cores"
    DISPLAY="$display" xdotool windowactivate --sync "$win"; sleep 1
    echo "in front again:  $(cores "$game" "$seconds") cores"
    send_close "$game"
    ( sleep 10; kill "$game" 2>/dev/null ) & guard=$!
    wait "$game"; kill "$guard" 2>/dev/null
    grep -E "Frames:" "$data/petri.log"
    rm -rf "$data"
    ;;
  *)
    sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'
    exit 2
    ;;
esac
