#!/usr/bin/env bash
# Process start to the first line of main.lua, headless, for the demo game (packed package reused).
# Prints each run's figure from the host's own log line, then the median; the first run (which packs) is reported
# separately. Usage: bench/startup/run.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-10}
dotnet build src/Cli -c Release -nologo -v q >/dev/null
qel=(dotnet src/Cli/bin/Release/net10.0/qel.dll)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
figure() { "${qel[@]}" run samples/demo --headless --frames 4 --data "$data" | sed -n 's/.*main.lua starts \([0-9.]*\) s after.*/\1/p'; }
echo "first run (packs the game): $(figure) s"
vals=()
for _ in $(seq "$runs"); do vals+=("$(figure)"); done
printf '%s\n' "${vals[@]}" | sort -n | awk '{a[NR]=$1} END {printf "runs: %d, median: %.3f s, min: %.3f s, max: %.3f s\n", NR, a[int((NR+1)/2)], a[1], a[NR]}'
# Baseline: a do-nothing .NET process (runtime start-up alone), same machine, same run.
base=()
for _ in $(seq "$runs"); do
  s=$(date +%s%N); dotnet src/Cli/bin/Release/net10.0/qel.dll --version >/dev/null 2>&1 || true; e=$(date +%s%N)
  base+=("$(( (e - s) / 1000000 ))")
done
printf '%s\n' "${base[@]}" | sort -n | awk '{a[NR]=$1} END {printf "baseline qel --version (whole process): median %d ms\n", a[int((NR+1)/2)]}'
