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
checked_log=$(mktemp)
# The Lua binding tests run a second time, side by side with the rest, on the Lua library built with every C API
# call checked (native/lua): a host function that pushes without room fails there instead of corrupting memory.
QEL_LUA_CHECKED=1 dotnet test tests/LuaBinding.Tests/LuaBinding.Tests.csproj -c Release --no-build -nologo "$@" >"$checked_log" 2>&1 &
checked_pid=$!
"${runner[@]}" dotnet test Qel.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
wait "$checked_pid"
checked_status=$?
echo "---- Lua binding tests on the checking Lua library ----"
cat "$checked_log"
cat "$checked_log" >>"$log"
if [ "$checked_status" -ne 0 ]; then
  status=$checked_status
  # An API check aborts the test process: count the run as one failure even when its summary shows none.
  grep -qE 'Failed: +[1-9]' "$checked_log" || echo "Failed:     1 (the checking run was aborted)" >>"$log"
fi
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log" "$checked_log"
echo "$passed passed, $failed failed"
exit "$status"
