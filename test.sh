#!/usr/bin/env bash
# Runs every test project. Window tests need a display, so the whole run sits under Xvfb
# unless one is already there. Exits non-zero when any run fails.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build quenmoor.sln -c Release --no-restore --verbosity quiet
export QUENMOOR_REPO_ROOT="$PWD"
run_tests=(dotnet test quenmoor.sln -c Release --no-build --verbosity quiet --logger "console;verbosity=minimal" "$@")
status=0
if [ -n "${DISPLAY:-}" ]; then
  "${run_tests[@]}" || status=$?
else
  # xvfb-run is a POSIX sh script: exported bash functions do not survive it, so the command goes in whole.
  xvfb-run -a -s "-screen 0 1920x1080x24" "${run_tests[@]}" || status=$?
fi
# The Lua runtime is chosen once per process (LuaJIT by default): the Lua tests run again on Lua 5.1.
QUENMOOR_LUA=lua51 dotnet test tests/Lua.Tests/Quenmoor.Lua.Tests.csproj -c Release --no-build --verbosity quiet \
  --logger "console;verbosity=minimal" || status=$?
exit $status
