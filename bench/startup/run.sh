#!/usr/bin/env bash
# Start-up of the headless demo: process start to the first line of main.lua, measured two ways, for the build
# `dotnet run` uses and for the published qel (the README's `dotnet publish` line), side by side in one run:
#  - inside: the host's own log line "main.lua starts N s after the process started" (a paced run of the demo,
#    its package cache reused), ROUNDS rounds with the variants in turn; median, min and max;
#  - outside: hyperfine over whole processes of a copy of the demo whose main.lua begins with os.exit(0), so the
#    process ends at that first line; the floor beside it is `qel --version` (the runtime's own start).
# BASELINE=<commit> adds that commit's two variants, built from `git archive` in a temporary folder.
# Usage: [BASELINE=<commit>] bench/startup/run.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-10}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

declare -A cmd
variants=()
build() { # source tree, variant prefix
  dotnet build "$1/src/Cli" -c Release -nologo -v q >/dev/null
  dotnet publish "$1/src/Cli" -c Release -nologo -v q -o "$work/$2-published" >/dev/null
  cmd[$2-build]="dotnet $1/src/Cli/bin/Release/net10.0/qel.dll"
  cmd[$2-published]="$work/$2-published/qel"
  variants+=("$2-build" "$2-published")
}
if [ -n "${BASELINE:-}" ]; then
  mkdir "$work/base"
  git archive "$BASELINE" | tar -x -C "$work/base"
  build "$work/base" baseline
fi
build "$PWD" this

# The game that ends at its first line, with its files dated back so the package check may trust their times.
game="$work/game"
cp -r samples/demo "$game"
rm -rf "$game/Product"
sed -i '1i os.exit(0)' "$game/src/main.lua"
find "$game" -type f -exec touch -d '1 hour ago' {} +

median() { sort -n | awk '{a[NR]=$1} END {printf "median %.3f s, min %.3f s, max %.3f s (%d runs)", a[int((NR+1)/2)], a[1], a[NR], NR}'; }

echo "== inside: the host's figure, paced headless demo, --frames 2"
for v in "${variants[@]}"; do
  mkdir -p "$work/data-$v"
  ${cmd[$v]} run samples/demo --headless --frames 2 --data "$work/data-$v" >/dev/null 2>&1 # packs the cache
  ${cmd[$v]} run "$game" --headless --data "$work/data-$v-exit" >/dev/null 2>&1 || true
done
declare -A figures
for _ in $(seq "$rounds"); do
  for v in "${variants[@]}"; do
    f=$(${cmd[$v]} run samples/demo --headless --frames 2 --data "$work/data-$v" 2>/dev/null | sed -n 's/.*main.lua starts \([0-9.]*\) s after.*/\1/p')
    figures[$v]="${figures[$v]:-} $f"
  done
done
for v in "${variants[@]}"; do echo "$v: $(echo ${figures[$v]} | tr ' ' '\n' | median)"; done

echo "== outside: whole processes ending at main.lua's first line (hyperfine)"
if ! command -v hyperfine >/dev/null; then
  echo "hyperfine is not installed (apt-get install hyperfine): skipped"
  exit 0
fi
args=()
for v in "${variants[@]}"; do args+=(-n "$v" "${cmd[$v]} run $game --headless --data $work/data-$v-exit"); done
args+=(-n "runtime floor: qel --version (published)" "${cmd[this-published]} --version")
hyperfine -N --warmup 2 --runs "$rounds" --style basic "${args[@]}"
