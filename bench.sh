#!/usr/bin/env bash
# ./bench.sh TOPIC [--quick]: runs one topic's benchmarks beside their baselines.
set -euo pipefail
cd "$(dirname "$0")"
[ $# -ge 1 ] || { echo "usage: ./bench.sh TOPIC [--quick]" >&2; exit 2; }
./scripts/setup.sh
dotnet build bench/Bench/Quenmoor.Bench.csproj -c Release --no-restore --verbosity quiet
export QUENMOOR_REPO_ROOT="$PWD"
exec bench/Bench/bin/Release/net10.0/quenmoor-bench "$@"
