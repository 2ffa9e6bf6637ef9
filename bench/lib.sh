# Shared by the bench scripts: source it after setting `repo` to the repository's root.

# Builds the bench program in Release and sets bench_dll to it.
build_bench() {
    dotnet build "$repo/bench/Tebrin.Bench" -c Release -nologo -v quiet >/dev/null
    bench_dll="$repo/bench/Tebrin.Bench/bin/Release/net10.0/Tebrin.Bench.dll"
}

# Seconds between two $EPOCHREALTIME (or `date +%s.%N`) readings.
seconds() { awk -v s="$1" -v e="$2" 'BEGIN { printf "%.6f\n", e - s }'; }

# The median of the numbers on standard input, one a line.
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
