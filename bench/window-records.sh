#!/usr/bin/env bash
# Games played in the real window, then played again headless by the verifier's code.
#
# For each mode, two windows (each under its own Xvfb display, with a data folder of its own) autoplay
# GAMES/2 games each with --record-games, each window on seeds of its own: one at --speed 16, one at
# --speed 4, the games one after the other in the same window (the first game starts "new", the rest
# "again"). The first 10 x 10 window starts on a fresh folder, so its first game is the tutorial's.
# Then every record is re-played headless (Replay.Bench records): it must play legally to the score
# the window had and end as it ended there.
#
#   bench/window-records.sh [games-per-mode=20] [new-out-dir=/tmp/jl-window-records-DATE]
#
# Needs xvfb-run; builds the game (Debug, as the tests run it) and the bench (Release) first.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

games=${1:-20}
out=${2:-/tmp/jl-window-records-$(date +%Y%m%d-%H%M%S)}
half=$(( (games + 1) / 2 ))
# A folder of its own each run: nothing of an earlier run is mixed in, and nothing is deleted.
if [[ -e "$out" ]]; then echo "$out exists already; name a new folder" >&2; exit 2; fi
mkdir -p "$out"
echo "records in $out"

nice -n 10 dotnet build src/Game.Desktop -v q -nologo >/dev/null
nice -n 10 dotnet build -c Release bench/Replay.Bench -v q -nologo >/dev/null
exe=src/Game.Desktop/bin/Debug/net10.0/JewelLattice.dll
veteran='BlockTessalyblock_tessaly_help : 4 : System.Int32 ; BlockTessalyblock_tip_boomb : True : System.Boolean ; BlockTessalyblock_tip_time : True : System.Boolean'

# One window: mode, speed, seed, fresh (1: the tutorial is still due).
window() {
    local mode=$1 speed=$2 seed=$3 fresh=$4
    local dir="$out/mode$mode-speed$speed"
    mkdir -p "$dir/data"
    if [[ $fresh == 0 ]]; then printf '%s' "$veteran" > "$dir/data/PlayerPrefs.txt"; fi
    local t0=$SECONDS
    nice -n 10 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --data-dir "$dir/data" --autoplay --mode "$mode" \
        --games "$half" --speed "$speed" --seed "$seed" --record-games "$dir/records" >"$dir/stdout.txt" 2>"$dir/stderr.txt" || true
    echo "mode $mode speed $speed: $(grep -c '^game ' "$dir/stdout.txt") games in $((SECONDS - t0)) s"
}

load_before=$(cut -d' ' -f1-3 /proc/loadavg)
t0=$SECONDS
# Seeds of their own for each window: GAMES distinct games per mode.
for speed in 16 4; do
    fresh10=0
    [[ $speed == 16 ]] && fresh10=1
    window 8 "$speed" $((1000 + speed)) 0 &
    window 10 "$speed" $((2000 + speed)) "$fresh10" &
    window 9 "$speed" $((3000 + speed)) 0 &
    window 11 "$speed" $((4000 + speed)) 0 &
    wait
done
echo "windows: $((SECONDS - t0)) s, load average before $load_before, after $(cut -d' ' -f1-3 /proc/loadavg)"

# The window's own account of each game (its summary line) against the record it wrote.
status=0
for dir in "$out"/mode*; do
    summaries=$(grep -oE '^game [0-9]+ mode [0-9]+ score [0-9]+' "$dir/stdout.txt" | awk '{print $6}' | paste -sd' ')
    records=$(ls "$dir/records" 2>/dev/null | sed -E 's/.*-score([0-9]+)-.*/\1/' | paste -sd' ')
    if [[ "$summaries" != "$records" || -z "$records" ]]; then
        echo "$(basename "$dir"): the window's scores ($summaries) are not its records' ($records)"
        status=1
    fi
done

mkdir -p "$out/all"
for dir in "$out"/mode*; do
    for f in "$dir"/records/*.json; do cp "$f" "$out/all/$(basename "$dir")-$(basename "$f")"; done
done
dotnet bench/Replay.Bench/bin/Release/net10.0/Replay.Bench.dll records "$out/all" || status=1
exit $status
