# Shared by the bench scripts: source it after setting `repo` to the repository's root.

# Builds the bench program in Release and sets bench_dll to it.
build_bench() {
    dotnet build "$repo/bench/Tebrin.Bench" -c Release -nologo -v quiet >/dev/null
    bench_dll="$repo/bench/Tebrin.Bench/bin/Release/net10.0/Tebrin.Bench.dll"
}

# Seconds between two $EPOCHREALTIME (or `date +%s.%N`) readings.
seconds() { awk -v s="$1" -v e="$2" 'BEGIN { printf "%.6f\n", e - s }'; }

# Starts the dev server (Release build) on a free loopback port serving $1; its output goes to
# $2. Sets dev_server_pid and dev_server_url, or fails with the server's output.
start_dev_server() {
    local i
    dotnet "$repo/tools/server/bin/Release/net10.0/tebrin-server.dll" --root "$1" --port 0 >"$2" 2>&1 &
    dev_server_pid=$!
    dev_server_url=
    # Its first line names the address it was given.
    for ((i = 0; i < 200; i++)); do
        dev_server_url=$(grep -o 'http://127\.0\.0\.1:[0-9]*' "$2" | head -1 || true)
        [[ -n "$dev_server_url" ]] && return 0
        sleep 0.05
    done
    echo "the dev server did not start:" >&2
    cat "$2" >&2
    return 1
}

# CPU seconds (user + system) of the shell's finished children, from the output of `times` in
# file $1. `times` must run in the shell that waits for the command: a forked shell starts its
# accounting afresh.
cpu_of_children() {
    awk 'NR == 2 { split($1, u, /[ms]/); split($2, s, /[ms]/); printf "%.3f\n", u[1] * 60 + u[2] + s[1] * 60 + s[2] }' "$1"
}

# The median of the numbers on standard input, one a line.
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
