#!/usr/bin/env bash
# Plays a run in the window at a newcomer's pace and saves a screenshot every two seconds,
# from the first frame of the run until a while after it is lost.
#
#   scripts/run-screenshots.sh [OUT_DIR] [PACE] [SECONDS]
#
# OUT_DIR defaults to ./run-shots, PACE (seconds between taps) to 0.45, SECONDS to 40.
# Needs a display (DISPLAY=:N with Xvfb on a machine without one). The run is played by the
# autoplayer, which taps the on-screen buttons as a player would; data lives in OUT_DIR/data.
set -euo pipefail

out="${1:-run-shots}"
pace="${2:-0.45}"
seconds="${3:-40}"
root="$(cd "$(dirname "$0")/.." && pwd)"

mkdir -p "$out/data"
out="$(cd "$out" && pwd)"
script="$out/shots.txt"
{
    echo "# a screenshot every two seconds of game time"
    for ((t = 2; t <= seconds; t += 2)); do
        echo "wait 2"
        printf 'screenshot %s/shot-%03d.png\n' "$out" "$t"
    done
    echo "quit"
} > "$script"

dotnet run -c Release --project "$root/src/Catscade" -- \
    --data-dir "$out/data" --seed 1 \
    --autoplay --autoplay-pace "$pace" \
    --input-script "$script"
ls "$out"/shot-*.png
