#!/usr/bin/env bash
# Builds everything (the native libraries through the project build) and runs every test project.
# Windowed tests need a display: without one, the run goes under a virtual X server.
# Ends with one summary line "N passed, N failed" over all test projects.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Qel.sln -c Release -nologo -v q || exit 1
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
log=$(mktemp)
"${runner[@]}" dotnet test Qel.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed"
exit "$status"
