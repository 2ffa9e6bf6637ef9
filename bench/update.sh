#!/usr/bin/env bash
# Times a whole update as a player makes it against standard tools doing the same work, in one run.
# A build of about 1 GiB (the game's code and an asset archive with a large stored filler entry,
# signed with the development key) is published and served by the project's dev server. Each run
# starts a headless player with a fresh data folder and takes the time from its start to the line
# "[TBKBUK] güncelleme N hazır" (downloaded and checked) and to "[TBKBUK] açılış" (the build runs,
# its archive opened). The reference is `curl -s -o` of the same four files over one connection
# plus `openssl dgst -sha256` of the two build files. Runs are interleaved; medians of wall time,
# CPU (user + system) and peak resident memory, and the ratios player/reference, are printed.
# Peak memory needs GNU time (apt-get install time); without it that column reads "-".
# Usage: bench/update.sh [filler size in MiB, default 1024] [runs, default 5]
set -euo pipefail
export LC_ALL=C

filler_mib=${1:-1024}
runs=${2:-5}
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
source "$repo/bench/lib.sh"
build_no=2

for tool in curl openssl; do
    command -v "$tool" >/dev/null || { echo "$tool is needed" >&2; exit 1; }
done
gnu_time=/usr/bin/time
[[ -x "$gnu_time" ]] && "$gnu_time" -f %M -o /dev/null true 2>/dev/null || gnu_time=

work=$(mktemp -d)
server_pid=
cleanup() {
    if [[ -n "$server_pid" ]]; then
        kill "$server_pid" 2>/dev/null || true
        wait "$server_pid" 2>/dev/null || true
    fi
    rm -rf "$work"
}
trap cleanup EXIT

echo "publishing the player and building the tools (Release)"
for project in tools/publish tools/server bench/Tebrin.Bench; do
    dotnet build "$repo/$project" -c Release -nologo -v quiet >/dev/null
done
# The release build that the README describes.
player_dir="$work/player"
dotnet publish "$repo/player" -c Release -o "$player_dir" -nologo -v quiet >/dev/null
dotnet build "$repo/game" -c Release -p:BuildNumber=$build_no -o "$work/game" -nologo -v quiet >/dev/null
bench_dll="$repo/bench/Tebrin.Bench/bin/Release/net10.0/Tebrin.Bench.dll"

echo "packing build $build_no with a $filler_mib MiB filler and publishing it"
dotnet "$bench_dll" archive "$work/ana.bundle" "$repo/game/bundle" "$filler_mib"
dotnet "$repo/tools/publish/bin/Release/net10.0/tebrin-publish.dll" pack --build $build_no --version bench \
    --module "$work/game/app/Resources/tbsicak/OyunKodu.dll.bytes" --archive "$work/ana.bundle" \
    --out "$work/tree" --key "$repo/tools/publish/dev-key/development-only.private.pem" >"$work/pack.log" 2>&1 ||
    { cat "$work/pack.log" >&2; exit 1; }
# Only the Android tree is asked for; the copies are not needed past this point.
rm -rf "$work/ana.bundle" "$work/tree/update/mobil/ios"

start_dev_server "$work/tree" "$work/server.log"
server_pid=$dev_server_pid
base=$dev_server_url
files="$base/update/mobil/android/sicak/1"

mkdir -p "$work/data" "$work/ref"
echo "{\"updateUrl\": \"$base\"}" >"$work/data/server.json"

# Runs a command with its start, CPU and peak memory taken; every line it prints is stamped with
# the time it arrived. The accounting must run in this shell, not a subshell: a forked shell
# starts its own afresh.
measured() {
    local wrap=()
    [[ -n "$gnu_time" ]] && wrap=("$gnu_time" -f %M -o "$work/rss")
    times >"$work/times0"
    start=$EPOCHREALTIME
    # What a run printed decides whether it counts, so its exit status is not acted on here.
    "${wrap[@]}" "$@" 2>&1 | while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done >"$work/lines" || true
    end=$EPOCHREALTIME
    times >"$work/times1"
    cpu=$(awk -v a="$(cpu_of_children "$work/times0")" -v b="$(cpu_of_children "$work/times1")" 'BEGIN { printf "%.3f", b - a }')
    rss=-
    [[ -n "$gnu_time" ]] && rss=$(awk '{ printf "%.1f", $1 / 1024 }' "$work/rss")
}
# Seconds from the start to the first line that holds the text; fails when no line does.
line_at() {
    awk -v s="$start" -v text="$1" 'index($0, text) { printf "%.6f\n", $1 - s; found = 1; exit } END { exit !found }' "$work/lines"
}

player() {
    rm -rf "$work/data/sicak"
    measured "$player_dir/Tebrin.Player" --headless --content "$player_dir/content" --data "$work/data" \
        --quit-after-scene Tebrin --max-frames 36000
    ready=$(line_at "[TBKBUK] güncelleme $build_no hazır") && opened=$(line_at "[TBKBUK] açılış") || {
        echo "the player did not update and open build $build_no:" >&2
        cut -d' ' -f2- "$work/lines" >&2
        exit 1
    }
    rm -rf "$work/data/sicak"
}
reference() {
    rm -f "$work/ref/"*
    measured sh -c 'cd "$1" && curl -sf -o sicak.json "$2/sicak.json" -o sicak.sig "$2/sicak.sig" \
        -o OyunKodu.dll.bytes "$2/OyunKodu.dll.bytes" -o ana.bundle "$2/ana.bundle" \
        && openssl dgst -sha256 OyunKodu.dll.bytes ana.bundle' sh "$work/ref" "$files"
    grep -q 'SHA2\?-\?256(ana.bundle)' "$work/lines" || { echo "the reference failed:" >&2; cat "$work/lines" >&2; exit 1; }
    rm -f "$work/ref/"*
}

# One run of each first, not counted: it checks that the player runs the downloaded build and warms
# the page cache and the server.
player
grep -q "\[TBKBUK\] açılış .*kod: inen $build_no" "$work/lines" || {
    echo "the player did not run the downloaded build:" >&2
    cut -d' ' -f2- "$work/lines" >&2
    exit 1
}
reference

: >"$work/player.runs"
: >"$work/reference.runs"
# Interleaved so that drift in the machine's load falls on both sides alike.
for ((i = 0; i < runs; i++)); do
    player
    echo "$ready $opened $cpu $rss" >>"$work/player.runs"
    reference
    awk -v s="$start" -v e="$end" -v c="$cpu" -v r="$rss" 'BEGIN { printf "%.6f %s %s\n", e - s, c, r }' >>"$work/reference.runs"
done

column() { cut -d' ' -f"$2" "$work/$1.runs" | median; }
p_ready=$(column player 1)
p_open=$(column player 2)
p_cpu=$(column player 3)
p_rss=$(column player 4)
r_time=$(column reference 1)
r_cpu=$(column reference 2)
r_rss=$(column reference 3)
size=$(du -m "$work/tree/update/mobil/android/sicak/1/ana.bundle" | cut -f1)
awk -v n="$runs" -v m="$size" -v pr="$p_ready" -v po="$p_open" -v pc="$p_cpu" -v pm="$p_rss" \
    -v rt="$r_time" -v rc="$r_cpu" -v rm="$r_rss" -v no="$build_no" 'BEGIN {
    printf "median of %d runs, build %d with a %d MiB archive, from the dev server\n", n, no, m
    printf "  player to \"hazır\"            %7.3f s\n", pr
    printf "  player to \"açılış\"           %7.3f s  cpu %6.3f s  peak %s MiB\n", po, pc, pm
    printf "  curl + openssl dgst -sha256  %7.3f s  cpu %6.3f s  peak %s MiB\n", rt, rc, rm
    printf "  ratio player/reference  \"hazır\" %.2f  \"açılış\" %.2f  cpu %.2f", pr / rt, po / rt, pc / rc
    if (pm != "-" && rm != "-") printf "  peak memory %.1f", pm / rm
    printf "\n"
}'
