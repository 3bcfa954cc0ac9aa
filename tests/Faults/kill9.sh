#!/usr/bin/env bash
# Kill -9 during autoplay, N times, and check that a restart finds the game of the last settled move.
#
#   tests/Faults/kill9.sh [N=20] [MODE=8]
#
# Each round starts the real game (Release build) on a fresh data folder, lets the autoplayer play
# for a random while, kills it with SIGKILL (no chance to save), then starts it again on the same
# folder and compares the board it restores with the last save point the killed run logged:
# "autosave <board>" after each settled move, or "saved game removed" at game over and at a
# continue offer (then the restart must deal a fresh game). Needs a display; without one it starts
# its own Xvfb.
set -euo pipefail
N=${1:-20}
MODE=${2:-8}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
EXE="$ROOT/src/Game.Desktop/bin/Release/net10.0/JewelLattice.dll"

dotnet build -c Release "$ROOT/src/Game.Desktop" -nologo -v q >/dev/null

XVFB_PID=""
cleanup() { if [ -n "$XVFB_PID" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  n=120
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 800x1000x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  sleep 1
fi

# Waits up to $2 seconds for the text $3 in the file $1.
wait_for() {
  local file=$1 seconds=$2 text=$3
  for _ in $(seq $((seconds * 10))); do
    grep -q -- "$text" "$file" 2>/dev/null && return 0
    sleep 0.1
  done
  return 1
}

killed=0 restored=0 behind=0 lost=0
for round in $(seq "$N"); do
  dir=$(mktemp -d /tmp/jl-kill9-XXXXXX)
  # Tutorial done and both tips seen: the autoplayer goes straight into the mode.
  printf 'BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; BlockTessalyblock_tip_time : True : System.Boolean' > "$dir/PlayerPrefs.txt"

  dotnet "$EXE" --data-dir "$dir" --autoplay --mode "$MODE" --speed 4 --seed "$round" >"$dir/run.log" 2>&1 &
  pid=$!
  if ! wait_for "$dir/run.log" 60 "autosave score"; then
    echo "round $round: the game never played a move"; kill -9 "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true
    lost=$((lost + 1)); killed=$((killed + 1)); continue
  fi
  # A random moment 0.2 to 8 seconds into play.
  sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.2f", 0.2 + (r % 781) / 100 }')"
  kill -9 "$pid"
  wait "$pid" 2>/dev/null || true
  killed=$((killed + 1))

  points=$(grep -E 'autosave score|saved game removed' "$dir/run.log" | sed -E 's/.*autosave (score [0-9]+ board [0-9a-f]+).*/\1/; s/.*saved game removed.*/none/')
  last=$(printf '%s\n' "$points" | tail -n 1)
  previous=$(printf '%s\n' "$points" | tail -n 2 | head -n 1)

  dotnet "$EXE" --data-dir "$dir" --autoplay --mode "$MODE" --quit-after 30 >"$dir/restart.log" 2>&1 &
  again=$!
  wait_for "$dir/restart.log" 30 "restored " || true
  kill -9 "$again" 2>/dev/null || true
  wait "$again" 2>/dev/null || true
  found=$(grep -m1 -E '\] restored ' "$dir/restart.log" | sed -E 's/.*\] restored //' || true)

  if [ "$found" = "$last" ]; then
    restored=$((restored + 1))
  elif [ "$found" = "$previous" ] && [ -n "$found" ]; then
    # Killed while the last move was being written: the one before it is what the disk holds.
    restored=$((restored + 1)); behind=$((behind + 1))
    echo "round $round: restored the move before the last (killed during its write)"
  else
    lost=$((lost + 1))
    echo "round $round: LOST: expected '$last', the restart found '${found:-nothing}' (logs in $dir)"
    continue
  fi
  rm -rf "$dir"
done

echo "$killed killed, $restored restored, $lost lost ($behind of the restored one move behind)"
[ "$lost" -eq 0 ]
