#!/usr/bin/env bash
# Runs every test project. Window tests need a display, so the whole run sits under Xvfb
# unless one is already there. Exits non-zero when any run fails.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build quenmoor.sln -c Release --no-restore --verbosity quiet
export QUENMOOR_REPO_ROOT="$PWD"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
run_tests=(dotnet test quenmoor.sln -c Release --no-build --verbosity quiet --logger "console;verbosity=minimal" "$@")
status=0
if [ -n "${DISPLAY:-}" ]; then
  "${run_tests[@]}" 2>&1 | tee -a "$log" || status=$?
else
  # xvfb-run is a POSIX sh script: exported bash functions do not survive it, so the command goes in whole.
  xvfb-run -a -s "-screen 0 1920x1080x24" "${run_tests[@]}" 2>&1 | tee -a "$log" || status=$?
fi
# The Lua runtime is chosen once per process (LuaJIT by default): the Lua tests run again on Lua 5.1.
QUENMOOR_LUA=lua51 dotnet test tests/Lua.Tests/Quenmoor.Lua.Tests.csproj -c Release --no-build --verbosity quiet \
  --logger "console;verbosity=minimal" 2>&1 | tee -a "$log" || status=$?
# One closing line for the whole run, summed over the test projects' own summaries.
awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i + 1); if ($i == "Failed:") f += $(i + 1) } }
     END { printf "tests: %d passed, %d failed\n", p, f }' "$log"
exit $status
