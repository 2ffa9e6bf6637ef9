#!/usr/bin/env bash
# Times the HTTP client's file download (HttpGet into a file sink, Release build, the transfer
# alone as the bench program measures it) against `curl -s -o` of the same file to the same file
# system, from the same server: the project's dev server and, when nginx is installed, a private
# nginx on loopback. Runs are interleaved; medians and the ratios ours/curl of time and CPU are
# printed. `curl -o /dev/null` shows what each server delivers when nothing is written to disk.
# Usage: bench/transfer.sh [size in MiB, default 1024] [runs, default 7]
set -euo pipefail
export LC_ALL=C

size_mib=${1:-1024}
runs=${2:-7}
repo=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
source "$repo/bench/lib.sh"

dotnet build "$repo/bench/Tebrin.Bench" -c Release -nologo -v quiet >/dev/null
dotnet build "$repo/tools/server" -c Release -nologo -v quiet >/dev/null
bench_dll="$repo/bench/Tebrin.Bench/bin/Release/net10.0/Tebrin.Bench.dll"

work=$(mktemp -d)
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
# nginx's workers may run as another user: they must be able to read the served file.
chmod 755 "$work"
mkdir -p "$work/root" "$work/out"
file="$work/root/data.bin"
echo "writing $size_mib MiB of random data to $file"
head -c "$((size_mib * 1024 * 1024))" /dev/urandom >"$file"
chmod 644 "$file"

start_dev_server "$work/root" "$work/server.log"
pids+=("$dev_server_pid")
servers=("kestrel $dev_server_url")

nginx_bin=$(command -v nginx || { [[ -x /usr/sbin/nginx ]] && echo /usr/sbin/nginx; } || true)
if [[ -n "$nginx_bin" ]]; then
    mkdir -p "$work/nginx/logs"
    # A free port is found by trying: nginx fails to start on one that is taken.
    for ((i = 0; i < 20; i++)); do
        port=$((20000 + RANDOM % 40000))
        cat >"$work/nginx/nginx.conf" <<EOF
daemon off;
worker_processes 1;
pid $work/nginx/nginx.pid;
error_log $work/nginx/logs/error.log;
events { worker_connections 64; }
http {
    access_log off;
    sendfile on;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    types { application/octet-stream bin; }
    server { listen 127.0.0.1:$port; root $work/root; }
}
EOF
        "$nginx_bin" -p "$work/nginx" -e "$work/nginx/logs/error.log" -c "$work/nginx/nginx.conf" &
        nginx_pid=$!
        sleep 0.3
        if kill -0 "$nginx_pid" 2>/dev/null && curl -sf -o /dev/null -r 0-0 "http://127.0.0.1:$port/data.bin"; then
            pids+=("$nginx_pid")
            servers+=("nginx http://127.0.0.1:$port")
            break
        fi
        wait "$nginx_pid" 2>/dev/null || true
    done
    [[ ${#servers[@]} -gt 1 ]] || echo "nginx did not start; timing the dev server alone" >&2
else
    echo "nginx is not installed (apt-get install nginx); timing the dev server alone" >&2
fi

out="$work/out/data.bin"
# Wall seconds and CPU seconds of a command.
timed() {
    local s e
    times >"$work/times0"
    s=$EPOCHREALTIME
    "$@" >"$work/last" 2>&1 || { echo "failed: $*" >&2; cat "$work/last" >&2; exit 1; }
    e=$EPOCHREALTIME
    times >"$work/times1"
    awk -v s="$s" -v e="$e" -v a="$(cpu_of_children "$work/times0")" -v b="$(cpu_of_children "$work/times1")" \
        'BEGIN { printf "%.6f %.3f\n", e - s, b - a }'
}

for entry in "${servers[@]}"; do
    name=${entry%% *}
    url="${entry#* }/data.bin"
    # Both sides must deliver the file unchanged before their times mean anything; this also warms
    # the page cache and the server.
    rm -f "$out"
    dotnet "$bench_dll" transfer "$url" "$out" >/dev/null
    cmp -s "$file" "$out" || { echo "$name: the bench's download differs from the file" >&2; exit 1; }
    rm -f "$out"
    curl -s -o "$out" "$url"
    cmp -s "$file" "$out" || { echo "$name: curl's download differs from the file" >&2; exit 1; }
    rm -f "$out"
    : >"$work/$name.ours"
    : >"$work/$name.curl"
    : >"$work/$name.null"
    # Interleaved so that drift in the machine's load falls on all sides alike; each run writes a
    # new file, so no side pays for truncating the last one.
    for ((i = 0; i < runs; i++)); do
        timed dotnet "$bench_dll" transfer "$url" "$out" >"$work/wall"
        read -r wall _ <"$work/wall"
        read -r seconds cpu _ longest <"$work/last"
        echo "$seconds $cpu $wall $longest" >>"$work/$name.ours"
        rm -f "$out"
        timed curl -s -o "$out" "$url" >>"$work/$name.curl"
        rm -f "$out"
        timed curl -s -o /dev/null "$url" >>"$work/$name.null"
    done
    o_t=$(cut -d' ' -f1 "$work/$name.ours" | median)
    o_c=$(cut -d' ' -f2 "$work/$name.ours" | median)
    o_w=$(cut -d' ' -f3 "$work/$name.ours" | median)
    o_l=$(cut -d' ' -f4 "$work/$name.ours" | sort -g | tail -1)
    c_t=$(cut -d' ' -f1 "$work/$name.curl" | median)
    c_c=$(cut -d' ' -f2 "$work/$name.curl" | median)
    n_t=$(cut -d' ' -f1 "$work/$name.null" | median)
    awk -v n="$name" -v r="$runs" -v m="$size_mib" -v ot="$o_t" -v oc="$o_c" -v ow="$o_w" -v ol="$o_l" \
        -v ct="$c_t" -v cc="$c_c" -v nt="$n_t" 'BEGIN {
        printf "%s: median of %d runs over %d MiB\n", n, r, m
        printf "  HttpGet (transfer alone)   %7.3f s  %7.1f MiB/s  cpu %6.3f s  (whole process %.3f s; longest poll gap %.1f ms)\n", ot, m / ot, oc, ow, ol
        printf "  curl -s -o FILE            %7.3f s  %7.1f MiB/s  cpu %6.3f s\n", ct, m / ct, cc
        printf "  curl -s -o /dev/null       %7.3f s  %7.1f MiB/s  (what the server delivers)\n", nt, m / nt
        printf "  ratio HttpGet/curl  time %.2f  cpu %.2f\n", ot / ct, oc / cc
    }'
done
