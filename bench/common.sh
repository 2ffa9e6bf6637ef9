# Helpers shared by the bench scripts; sourced, not run.

# Seconds between two $EPOCHREALTIME (or date +%s.%N) readings.
seconds() { awk -v s="$1" -v e="$2" 'BEGIN { printf "%.6f\n", e - s }'; }

# Median of the numbers on standard input, one a line.
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
