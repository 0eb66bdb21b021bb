#!/usr/bin/env bash
# ./bench.sh TOPIC [--quick]: runs one topic's benchmarks (or all of them) beside their baselines.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/software-gl.sh
[ $# -ge 1 ] || { echo "usage: ./bench.sh TOPIC [--quick]" >&2; exit 2; }
./scripts/setup.sh
dotnet build bench/Bench/Quenmoor.Bench.csproj -c Release --no-restore --verbosity quiet
# The start-up rows launch the app as built.
dotnet build src/App/Quenmoor.App.csproj -c Release --no-restore --verbosity quiet
export QUENMOOR_REPO_ROOT="$PWD"
bench=bench/Bench/bin/Release/net10.0/quenmoor-bench
# Window rows need a display; without one the run sits under Xvfb.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec "${software_gl[@]}" xvfb-run -a -s "-screen 0 1920x1080x24" "$bench" "$@"
fi
exec "$bench" "$@"
