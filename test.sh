#!/usr/bin/env bash
# Runs every test project. Window tests need a display, so the whole run sits under Xvfb
# unless one is already there.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build quenmoor.sln -c Release --no-restore --verbosity quiet
export QUENMOOR_REPO_ROOT="$PWD"
run_tests() {
  dotnet test quenmoor.sln -c Release --no-build --verbosity quiet --logger "console;verbosity=minimal" "$@"
}
# The Lua runtime is chosen once per process (default LuaJIT): the Lua tests run again on Lua 5.1.
QUENMOOR_LUA=lua51 dotnet test tests/Lua.Tests/Quenmoor.Lua.Tests.csproj -c Release --no-build --verbosity quiet --logger "console;verbosity=minimal"
if [ -n "${DISPLAY:-}" ]; then
  run_tests "$@"
else
  export -f run_tests
  xvfb-run -a -s "-screen 0 1920x1080x24" bash -c 'run_tests "$@"' _ "$@"
fi
