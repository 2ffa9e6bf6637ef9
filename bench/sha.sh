#!/usr/bin/env bash
# Times the shell's file digest (TbKabuk.Sha, in a Release build) against sha256sum on the same
# large file in one run: several interleaved runs each, medians, and the ratio Sha/sha256sum.
# Usage: bench/sha.sh [size in MiB, default 1024] [runs, default 7]
set -euo pipefail

size_mib=${1:-1024}
runs=${2:-7}
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)

# shellcheck source=bench/lib.sh
. "$repo/bench/lib.sh"
build_bench

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
file="$work/data.bin"
echo "writing $size_mib MiB of random data to $file"
head -c "$((size_mib * 1024 * 1024))" /dev/urandom >"$file"

ours=(dotnet "$bench_dll" sha "$file")
theirs=(sha256sum "$file")

# Both must agree before their times mean anything; this also warms the page cache.
a=$("${ours[@]}" | cut -d' ' -f1)
b=$("${theirs[@]}" | cut -d' ' -f1)
if [[ "$a" != "$b" ]]; then
    echo "digests differ: Sha $a, sha256sum $b" >&2
    exit 1
fi
echo "digest $a"

if command -v hyperfine >/dev/null; then
    hyperfine --warmup 1 --runs "$runs" --export-csv "$work/h.csv" \
        -n Sha "${ours[*]}" -n sha256sum "${theirs[*]}"
    # Columns: command, mean, stddev, median, ...
    t_ours=$(awk -F, '$1 == "Sha" { print $4 }' "$work/h.csv")
    t_theirs=$(awk -F, '$1 == "sha256sum" { print $4 }' "$work/h.csv")
else
    : >"$work/ours"
    : >"$work/theirs"
    # Interleaved so that drift in the machine's load falls on both sides alike.
    for ((i = 0; i < runs; i++)); do
        s=$(date +%s.%N); "${ours[@]}" >/dev/null; e=$(date +%s.%N)
        seconds "$s" "$e" >>"$work/ours"
        s=$(date +%s.%N); "${theirs[@]}" >/dev/null; e=$(date +%s.%N)
        seconds "$s" "$e" >>"$work/theirs"
    done
    t_ours=$(median <"$work/ours")
    t_theirs=$(median <"$work/theirs")
fi

awk -v o="$t_ours" -v t="$t_theirs" -v m="$size_mib" -v n="$runs" 'BEGIN {
    printf "median of %d runs over %d MiB\n", n, m
    printf "  Sha        %8.3f s  %8.1f MiB/s\n", o, m / o
    printf "  sha256sum  %8.3f s  %8.1f MiB/s\n", t, m / t
    printf "  ratio Sha/sha256sum  %.2f\n", o / t
}'
