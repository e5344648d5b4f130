#!/usr/bin/env bash
# Instructions per iteration of the chat-log measurement (table 2), plain and rich, counted by callgrind (all
# threads, the collector's included): each side runs twice, with 10 and 40 iterations after the same warm-up, and
# the difference is divided by 30, so start-up and warm-up drop out. Takes a few minutes.
# Usage: bench/RichText.Bench/instructions.sh   (from the repository root, after a Release build)
set -euo pipefail
dll=bench/RichText.Bench/bin/Release/net10.0/Qel.RichText.Bench.dll
count() {
  local out
  out=$(mktemp)
  # Tiering off: every method is compiled once, fully optimised, so both runs execute the same code.
  DOTNET_TieredCompilation=0 valgrind --tool=callgrind --callgrind-out-file="$out" dotnet "$dll" log "$1" "$2" 2>&1 |
    grep -oE 'Collected : [0-9]+' | grep -oE '[0-9]+'
  rm -f "$out"
}
declare -A per
for side in plain rich; do
  a=$(count "$side" 10)
  b=$(count "$side" 40)
  per[$side]=$(( (b - a) / 30 ))
  echo "$side: ${per[$side]} instructions an iteration"
done
awk -v p="${per[plain]}" -v r="${per[rich]}" 'BEGIN { printf "ratio rich / plain: %.2f\n", r / p }'
