#!/usr/bin/env bash
# Builds everything (the native libraries through the project build) and runs every test project.
# Windowed tests need a display: without one, the run goes under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Qel.sln -c Release -nologo -v q
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Qel.sln -c Release --no-build -nologo "$@"
fi
exec dotnet test Qel.sln -c Release --no-build -nologo "$@"
