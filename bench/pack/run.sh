#!/usr/bin/env bash
# Peak memory (maximum resident set) and time of `qel pack` on a generated game of about MB megabytes, a fresh
# pack and an unchanged repack. With BASELINE=<commit>, that commit's qel is built in a temporary worktree and
# measured on the same game in the same run, first.
# Usage: bench/pack/run.sh [MB]      e.g. BASELINE=4e865e1 bench/pack/run.sh 300
set -euo pipefail
cd "$(dirname "$0")/../.."
mb=${1:-300}
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${base_tree:-}" ] && git worktree remove --force "$base_tree" >/dev/null 2>&1 || true' EXIT
python3 bench/pack/gen_game.py "$work/game" "$mb"
dotnet build src/Cli -c Release -nologo -v q >/dev/null

measure() { # label, qel.dll
  local out="$work/out-$1"
  /usr/bin/time -f "$1, fresh pack:     peak %M KiB, %e s" dotnet "$2" pack "$work/game" --out "$out" >/dev/null
  /usr/bin/time -f "$1, unchanged pack: peak %M KiB, %e s" dotnet "$2" pack "$work/game" --out "$out" >/dev/null
}

if [ -n "${BASELINE:-}" ]; then
  base_tree="$work/baseline"
  git worktree add --detach -q "$base_tree" "$BASELINE"
  dotnet build "$base_tree/src/Cli" -c Release -nologo -v q >/dev/null
  measure "baseline $BASELINE" "$base_tree/src/Cli/bin/Release/net10.0/qel.dll"
fi
measure "this tree" src/Cli/bin/Release/net10.0/qel.dll
if [ -n "${BASELINE:-}" ]; then
  diff -r "$work/out-baseline $BASELINE" "$work/out-this tree" >/dev/null && echo "outputs identical" || echo "outputs DIFFER"
fi
