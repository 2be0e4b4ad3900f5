#!/usr/bin/env bash
# Records a minute of the automatic player's game as it leaves the process and draws its spectrogram: a PulseAudio
# server of its own with a null sink, parec on the sink's monitor, sox for the figures and the picture.
# Needs xvfb-run, pulseaudio, pulseaudio-utils (parec, pactl) and sox.
# Usage: scripts/sound-spectrogram.sh [SECONDS] [OUT_PNG]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-60}"
out="${2:-docs/sound-spectrogram.png}"
dotnet build -c Release src/Petri.Desktop -v q -nologo >/dev/null
dll="src/Petri.Desktop/bin/Release/net10.0/petri.dll"
work="$(mktemp -d)"
server=""
recorder=""
cleanup() {
  [ -n "$recorder" ] && kill "$recorder" 2>/dev/null || true
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

mkdir -p "$work/run" "$work/data"
HOME="$work" PULSE_RUNTIME_PATH="$work/run" XDG_RUNTIME_DIR="$work" pulseaudio -n --daemonize=no --exit-idle-time=-1 \
  --use-pid-file=no --disallow-exit --disable-shm=yes --log-target=stderr \
  -L "module-null-sink sink_name=petri_rec format=float32le rate=44100 channels=1" \
  -L "module-native-protocol-unix socket=$work/native auth-anonymous=1" 2>"$work/pulse.log" &
server=$!
export PULSE_SERVER="unix:$work/native"
for _ in $(seq 50); do pactl list short sinks 2>/dev/null | grep -q petri_rec && break; sleep 0.1; done

parec -d petri_rec.monitor --format=float32le --rate=44100 --channels=1 --raw >"$work/play.raw" &
recorder=$!
xvfb-run -a -s '-screen 0 1280x1024x24' dotnet "$dll" --autoplay --seconds "$seconds" --size 540x960 \
  --data-dir "$work/data" --seed 1 --quiet
sleep 0.5
kill "$recorder"; wait "$recorder" 2>/dev/null || true
recorder=""

sox -t raw -r 44100 -e floating-point -b 32 -c 1 "$work/play.raw" "$work/play.wav"
sox "$work/play.wav" -n stat 2>&1 | grep -E "Length|Maximum amplitude|Minimum amplitude|RMS     amplitude|Maximum delta"
sox "$work/play.wav" -n spectrogram -x 1600 -y 513 -z 100 -t "Petri: ${seconds} s of the automatic player" -o "$out"
echo "$out"
