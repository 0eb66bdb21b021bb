#!/usr/bin/env bash
# Runs every test project in stages that run side by side and each print their wall time:
#   quick        every project on LuaJIT
#   lua51        the Lua runtime's and the shell's tests again on Lua 5.1 (the runtime is chosen once per process)
#   window-lua51 the window suite again on Lua 5.1
#   slow-luajit  the slow end-to-end runs (the executable killed and restarted, the run against nginx) on LuaJIT
#   slow-lua51   the same on Lua 5.1
#   packages     ./ship.sh's player packages, each run as a player would: the Linux one where neither the SDK nor
#                Debian's Lua nor the checkout can be seen, the Windows one under Wine (tests marked Category=Package)
# Any argument is passed to every dotnet test run. Exits non-zero when any run fails.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/software-gl.sh
./scripts/setup.sh
dotnet build quenmoor.sln -c Release --no-restore --verbosity quiet
export QUENMOOR_REPO_ROOT="$PWD"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

run=(dotnet test -c Release --no-build --verbosity quiet --logger "console;verbosity=minimal" "$@")
lua=tests/Lua.Tests/Quenmoor.Lua.Tests.csproj
shell=tests/Shell.Tests/Quenmoor.Shell.Tests.csproj
window=tests/Window.Tests/Quenmoor.Window.Tests.csproj
quick="Category!=Slow&Category!=Package"
slow="Category=Slow"

# on_display FIRST COMMAND...: runs the command with a display: the one there is, or a private Xvfb whose number is
# searched upwards from FIRST (two stages that start together search from different numbers).
on_display() {
  local first=$1
  shift
  if [ -n "${DISPLAY:-}" ]; then "$@"; else "${software_gl[@]}" xvfb-run -a -n "$first" -s "-screen 0 1920x1080x24" "$@"; fi
}

# stage NAME COMMAND...: runs the command in the background, its output, status and seconds kept under NAME.
stage() {
  local name=$1
  shift
  (
    start=$(date +%s.%N)
    status=0
    "$@" >"$out/$name.log" 2>&1 || status=$?
    echo "$status" >"$out/$name.status"
    awk -v s="$start" -v e="$(date +%s.%N)" 'BEGIN { printf "%.1f\n", e - s }' >"$out/$name.time"
  ) &
}

started=$(date +%s.%N)
stage quick on_display 99 "${run[@]}" quenmoor.sln --filter "$quick"
stage window-lua51 on_display 199 env QUENMOOR_LUA=lua51 "${run[@]}" "$window" --filter "$quick"
stage lua51 bash -c '
  status=0
  QUENMOOR_LUA=lua51 "$@" '"$lua"' || status=$?
  QUENMOOR_LUA=lua51 "$@" '"$shell"' --filter "$0" || status=$?
  exit $status' "$quick" "${run[@]}"
stage slow-luajit "${run[@]}" "$shell" --filter "$slow"
stage slow-lua51 env QUENMOOR_LUA=lua51 "${run[@]}" "$shell" --filter "$slow"
stage packages env QUENMOOR_NO_SETUP=1 "${run[@]}" tests/Ship.Tests/Quenmoor.Ship.Tests.csproj --filter "Category=Package"
wait

status=0
for name in quick lua51 window-lua51 slow-luajit slow-lua51 packages; do
  echo "== $name"
  cat "$out/$name.log"
  [ "$(cat "$out/$name.status")" = 0 ] || status=1
done
echo
for name in quick lua51 window-lua51 slow-luajit slow-lua51 packages; do
  echo "stage $name: $(cat "$out/$name.time") s$([ "$(cat "$out/$name.status")" = 0 ] || echo ', FAILED')"
done
awk -v s="$started" -v e="$(date +%s.%N)" 'BEGIN { printf "all stages: %.1f s\n", e - s }'
# One closing line for the whole run, summed over the test projects' own summaries.
cat "$out"/*.log | awk '/(Passed|Failed)!/ { for (i = 1; i <= NF; i++) { if ($i == "Passed:") p += $(i + 1); if ($i == "Failed:") f += $(i + 1) } }
     END { printf "tests: %d passed, %d failed\n", p, f }'
exit $status
