#!/usr/bin/env bash
# Opens a large asset archive (a small scene and one stored filler entry of random bytes) the two
# ways the shell does, in a Release build, side by side with openssl dgst -sha256 on the same file:
# several interleaved runs each, medians of time and peak resident memory, and the ratios against
# the goals (verified open: time <= 1.3 x openssl, peak <= archive + 128 MiB; shipped open:
# <= 100 ms, <= 32 MiB more than the process held before it).
# Open times are taken inside the process, so the runtime's start-up is not counted.
# Usage: bench/archive.sh [filler size in MiB, default 1024] [runs, default 5]
set -euo pipefail

size_mib=${1:-1024}
runs=${2:-5}
# openssl's peak memory is read by GNU time.
[[ -x /usr/bin/time ]] && /usr/bin/time -f %M -o /dev/null true 2>/dev/null || {
    echo "GNU time is needed for openssl's peak memory: apt-get install time" >&2
    exit 1
}
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)

# shellcheck source=bench/lib.sh
. "$repo/bench/lib.sh"
build_bench

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/src/scenes"
echo '{"objects":[{"name":"Oyun","components":["OyunKodu.TebrinSahnesi"]}]}' >"$work/src/scenes/Tebrin.json"
echo "writing an archive with a $size_mib MiB stored filler of random data"
dotnet "$bench_dll" archive "$work/ana.bundle" "$work/src" "$size_mib"
# Written back before timing, so no run pays for the flush.
sync "$work/ana.bundle"
archive="$work/ana.bundle"
length=$(stat -c %s "$archive")

# Also warms the page cache, so every run reads from memory alike.
digest=$(openssl dgst -sha256 -r "$archive" | cut -d' ' -f1)
echo "archive $length bytes, digest $digest"

field() { awk -v k="$1" '{ for (i = 1; i < NF; i++) if ($i == k) print $(i + 1) }'; }

for f in ssl_s ssl_kib ver_s ver_kib lazy_s lazy_extra_kib; do : >"$work/$f"; done
# Interleaved so that drift in the machine's load falls on every side alike.
for ((i = 0; i < runs; i++)); do
    s=$(date +%s.%N)
    /usr/bin/time -f %M -o "$work/time.out" openssl dgst -sha256 "$archive" >/dev/null
    e=$(date +%s.%N)
    seconds "$s" "$e" >>"$work/ssl_s"
    cat "$work/time.out" >>"$work/ssl_kib"

    out=$(dotnet "$bench_dll" archive-open "$archive" "$length" "$digest")
    field open_s <<<"$out" >>"$work/ver_s"
    field peak_kib <<<"$out" >>"$work/ver_kib"

    out=$(dotnet "$bench_dll" archive-open "$archive")
    field open_s <<<"$out" >>"$work/lazy_s"
    awk -v b="$(field rss_before_kib <<<"$out")" -v p="$(field peak_kib <<<"$out")" 'BEGIN { print p - b }' >>"$work/lazy_extra_kib"
done

awk -v n="$runs" -v size="$length" \
    -v ssl_s="$(median <"$work/ssl_s")" -v ssl_kib="$(median <"$work/ssl_kib")" \
    -v ver_s="$(median <"$work/ver_s")" -v ver_kib="$(median <"$work/ver_kib")" \
    -v lazy_s="$(median <"$work/lazy_s")" -v lazy_kib="$(median <"$work/lazy_extra_kib")" 'BEGIN {
    mib = 1024 * 1024
    printf "medians of %d runs over an archive of %.1f MiB\n", n, size / mib
    printf "  openssl dgst -sha256  %8.3f s   peak %8.1f MiB (whole process)\n", ssl_s, ssl_kib / 1024
    printf "  verified open         %8.3f s   peak %8.1f MiB (whole process)\n", ver_s, ver_kib / 1024
    printf "  shipped open          %8.3f s   %8.1f MiB more than before the open\n", lazy_s, lazy_kib / 1024
    printf "  verified/openssl time      %6.2f   (goal <= 1.30)\n", ver_s / ssl_s
    printf "  verified peak - archive    %6.1f MiB (goal <= 128)\n", ver_kib / 1024 - size / mib
    printf "  shipped open time          %6.1f ms (goal <= 100)\n", lazy_s * 1000
    printf "  shipped open extra memory  %6.1f MiB (goal <= 32)\n", lazy_kib / 1024
}'
