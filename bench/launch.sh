#!/usr/bin/env bash
# Times launches of the player against the runtime's floors, with the update server answering 404,
# in one run: interleaved repetitions, medians, ratios.
#   headless: process start to the "[TBKBUK] açılış" line of `player --headless`, against a bare
#             console app that makes one HttpClient GET of the same address (process start to exit);
#   window:   the same line of the player's window under Xvfb, against a minimal Raylib window
#             (process start to the line it prints after its first frame).
# The player is the release build that the README describes (dotnet publish player -c Release).
# Usage: bench/launch.sh [runs, default 11]
set -euo pipefail

runs=${1:-11}
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
# shellcheck source=bench/lib.sh
. "$repo/bench/lib.sh"

work=$(mktemp -d)
pids=()
cleanup() {
    for pid in "${pids[@]}"; do
        kill "$pid" 2>/dev/null || true
        wait "$pid" 2>/dev/null || true
    done
    rm -rf "$work"
}
trap cleanup EXIT

echo "publishing the player and building the floors and the server (Release)"
dotnet publish "$repo/player" -c Release -o "$work/player" -nologo -v quiet >/dev/null
dotnet build "$repo/bench/Tebrin.Floor.Get" -c Release -o "$work/floor-get" -nologo -v quiet >/dev/null
dotnet build "$repo/bench/Tebrin.Floor.Window" -c Release -o "$work/floor-window" -nologo -v quiet >/dev/null
dotnet build "$repo/tools/server" -c Release -o "$work/server" -nologo -v quiet >/dev/null

# Waits up to 30 s for a file to hold a line that matches; prints that line.
await_line() {
    local file=$1 pattern=$2
    for _ in $(seq 300); do
        if grep -m1 -E "$pattern" "$file" 2>/dev/null; then
            return 0
        fi
        sleep 0.1
    done
    echo "gave up waiting for /$pattern/ in $file:" >&2
    cat "$file" >&2
    return 1
}

# The dev server on an empty root answers 404 to everything, the manifest request included.
mkdir -p "$work/empty" "$work/data"
dotnet "$work/server/tebrin-server.dll" --root "$work/empty" --port 0 >"$work/server.log" 2>&1 &
pids+=($!)
base=$(await_line "$work/server.log" '^serving .* on http://' | grep -oE 'http://[0-9.]+:[0-9]+' | head -1)
echo "{\"updateUrl\": \"$base\"}" >"$work/data/server.json"
manifest="$base/update/mobil/android/sicak/1/sicak.json"

display=""
if command -v Xvfb >/dev/null; then
    # -displayfd: the server takes a free display number and writes it once it accepts clients.
    Xvfb -displayfd 3 -noreset -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
    pids+=($!)
    display=:$(await_line "$work/display" '^[0-9]+$')
else
    echo "no Xvfb (apt-get install xvfb): window launches are skipped"
fi

# Seconds from a command's start to the first line of its output that holds $1; it runs to its end and must succeed.
until_line() {
    local pattern=$1 start stop="" line
    shift
    start=$EPOCHREALTIME
    while IFS= read -r line; do
        if [[ -z $stop && $line == *"$pattern"* ]]; then
            stop=$EPOCHREALTIME
        fi
    done < <("$@" 2>&1)
    wait $! || { echo "failed: $*" >&2; return 1; }
    [[ -n $stop ]] || { echo "no line with '$pattern' from: $*" >&2; return 1; }
    seconds "$start" "$stop"
}

# Seconds from a command's start to its exit; it must succeed.
until_exit() {
    local start
    start=$EPOCHREALTIME
    "$@" >/dev/null 2>&1 || { echo "failed: $*" >&2; return 1; }
    seconds "$start" "$EPOCHREALTIME"
}

line="[TBKBUK] açılış"
player=("$work/player/Tebrin.Player" --data "$work/data" --quit-after-scene Tebrin)
headless() { until_line "$line" "${player[@]}" --headless; }
floor_get() { until_exit "$work/floor-get/Tebrin.Floor.Get" "$manifest"; }
window() { DISPLAY=$display until_line "$line" "${player[@]}"; }
floor_window() { DISPLAY=$display until_line "first frame" "$work/floor-window/Tebrin.Floor.Window"; }

measures=(headless floor_get)
if [[ -n $display ]]; then
    measures+=(window floor_window)
fi

# One run of each first, untimed, so that no side pays for a cold page cache.
for measure in "${measures[@]}"; do
    "$measure" >/dev/null
done
# Interleaved, so that drift in the machine's load falls on every side alike.
for ((i = 0; i < runs; i++)); do
    for measure in "${measures[@]}"; do
        "$measure" >>"$work/$measure.times"
    done
done

declare -A t
for measure in "${measures[@]}"; do
    t[$measure]=$(median <"$work/$measure.times")
done
echo "median of $runs runs, process start to the line"
awk -v p="${t[headless]}" -v f="${t[floor_get]}" 'BEGIN {
    printf "  headless launch     %7.3f s\n", p
    printf "  console GET floor   %7.3f s\n", f
    printf "  ratio headless/floor  %.2f\n", p / f
}'
if [[ -n $display ]]; then
    awk -v p="${t[window]}" -v f="${t[floor_window]}" 'BEGIN {
        printf "  window launch       %7.3f s\n", p
        printf "  first-frame floor   %7.3f s\n", f
        printf "  ratio window/floor    %.2f\n", p / f
    }'
fi
