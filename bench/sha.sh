#!/usr/bin/env bash
# Times the shell's file digest (TbKabuk.Sha, in a Release build) against sha256sum and
# `openssl dgst -sha256` on the same large file in one run: interleaved runs, medians, and the
# ratios Sha/sha256sum and Sha/openssl.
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

names=(Sha sha256sum openssl)
Sha() { dotnet "$bench_dll" sha "$file"; }
sha256sum() { command sha256sum "$file"; }
openssl() { command openssl dgst -sha256 -r "$file"; }

# All must agree before their times mean anything; this also warms the page cache.
expected=$(Sha | cut -d' ' -f1)
for name in sha256sum openssl; do
    digest=$("$name" | cut -d' ' -f1)
    if [[ $digest != "$expected" ]]; then
        echo "digests differ: Sha $expected, $name $digest" >&2
        exit 1
    fi
done
echo "digest $expected"

# Interleaved so that drift in the machine's load falls on every side alike.
for ((i = 0; i < runs; i++)); do
    for name in "${names[@]}"; do
        s=$EPOCHREALTIME
        "$name" >/dev/null
        seconds "$s" "$EPOCHREALTIME" >>"$work/$name"
    done
done

echo "median of $runs runs over $size_mib MiB"
for name in "${names[@]}"; do
    t=$(median <"$work/$name")
    declare "t_$name=$t"
    awk -v n="$name" -v t="$t" -v m="$size_mib" 'BEGIN { printf "  %-10s %8.3f s  %8.1f MiB/s\n", n, t, m / t }'
done
awk -v o="$t_Sha" -v s="$t_sha256sum" -v l="$t_openssl" 'BEGIN {
    printf "  ratio Sha/sha256sum  %.2f\n", o / s
    printf "  ratio Sha/openssl    %.2f\n", o / l
}'
