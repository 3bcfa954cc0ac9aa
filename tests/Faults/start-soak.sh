#!/usr/bin/env bash
# Starts the real game N times under load and keeps native crash data for any start that dies.
#
#   tests/Faults/start-soak.sh [N=1000] [PARALLEL=8] [BURNERS=8]
#
# Each start autoplays on a fresh data folder into the play scene and quits after a few seconds
# (--quit-after), PARALLEL at a time, while BURNERS busy loops keep every core loaded. Every start
# runs with core dumps allowed and the runtime's own crash reporting on (a mini dump and a crash
# report with the native and managed stacks of every thread). A start that exits by a signal, with
# a code other than 0, or without reaching the play scene, keeps its folder (log, dump, crash
# report) under $OUT and counts as a crash; the others are removed. Each parallel slot has its own Xvfb display (a window without focus stands still).
# The last line counts the starts, the clean ones and the crashes. SOUND=null gives every start
# a sound device that plays into nothing (ALSA's null device), so the audio thread runs as on a
# desktop with a sound card; without it, a machine with no sound card starts silent.

set -uo pipefail
N=${1:-1000}
PARALLEL=${2:-8}
BURNERS=${3:-8}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
OUT=${OUT:-/tmp/jl-start-soak}
BUILD="$OUT/build"
mkdir -p "$OUT"

# A build of its own, so that building the tree meanwhile does not change the program under test.
dotnet build -c Release "$ROOT/src/Game.Desktop" -o "$BUILD" -nologo -v q >/dev/null || { echo "build failed"; exit 1; }
EXE="$BUILD/JewelLattice.dll"

pids=()
xvfbs=()
cleanup() {
  for p in "${pids[@]}" "${xvfbs[@]}"; do kill "$p" 2>/dev/null || true; done
}
trap cleanup EXIT

# A display per parallel slot: the game stands still while its window has no focus, and on a
# shared display only one window has it.
displays=()
n=140
for _ in $(seq "$PARALLEL"); do
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 800x1000x24 -nolisten tcp >/dev/null 2>&1 &
  xvfbs+=($!)
  displays+=(":$n")
  n=$((n + 1))
done
sleep 2

for _ in $(seq "$BURNERS"); do
  ( while :; do :; done ) &
  pids+=($!)
done

ulimit -c unlimited 2>/dev/null || true

if [ "${SOUND:-}" = "null" ]; then
  printf 'pcm.!default {\n  type null\n}\n' > "$OUT/asound-null.conf"
  export ALSA_CONFIG_PATH="$OUT/asound-null.conf"
fi

# One start: $1 is its number. Prints "ok", or "crash <code>" and keeps its folder.
one_start() {
  local k=$1 dir
  export DISPLAY=$2
  dir="$OUT/start-$k"
  rm -rf "$dir"; mkdir -p "$dir/data"
  printf 'BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; BlockTessalyblock_tip_time : True : System.Boolean' > "$dir/data/PlayerPrefs.txt"
  (
    cd "$dir" || exit 1
    DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=2 DOTNET_EnableCrashReport=1 \
    DOTNET_DbgMiniDumpName="$dir/dump.%p" \
      timeout -s KILL 120 dotnet "$EXE" --data-dir "$dir/data" --autoplay --mode $(( (k % 4) == 0 ? 8 : (k % 4) == 1 ? 10 : (k % 4) == 2 ? 9 : 11 )) \
      --seed "$k" --quit-after 6 >"$dir/run.log" 2>&1
  )
  local code=$?
  if [ "$code" -eq 0 ] && grep -q "scene loaded: GamePlay" "$dir/run.log"; then
    rm -rf "$dir"
    echo "ok"
  else
    echo "crash $code $dir"
  fi
}

results="$OUT/results.txt"
: > "$results"
# Slot s runs starts s, s + PARALLEL, s + 2 PARALLEL, ... one after another on its own display.
slot() {
  local s=$1 k
  for ((k = s + 1; k <= N; k += PARALLEL)); do
    one_start "$k" "${displays[$s]}" >>"$results"
  done
}
slots=()
for ((s = 0; s < PARALLEL; s++)); do
  slot "$s" &
  slots+=($!)
done
while :; do
  alive=0
  for p in "${slots[@]}"; do kill -0 "$p" 2>/dev/null && alive=1; done
  [ "$alive" -eq 0 ] && break
  sleep 30
  echo "$(wc -l < "$results") started, $(grep -c '^ok' "$results") clean, load $(cut -d' ' -f1 /proc/loadavg)"
done
started=$(wc -l < "$results")
clean=$(grep -c '^ok' "$results")
crashed=$(grep -c '^crash' "$results")
grep '^crash' "$results" || true
echo "$started starts, $clean clean, $crashed crashed (kept under $OUT)"
[ "$crashed" -eq 0 ]
