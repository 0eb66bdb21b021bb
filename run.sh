#!/usr/bin/env bash
# Plays the game: builds it, then opens the window (or runs headless with --headless).
# Any argument is passed to the executable (--headless, --frames N, --screenshot PATH, --data-root DIR, --web-url URL, --log PATH).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build src/App/Quenmoor.App.csproj -c Release --no-restore --verbosity quiet
app=src/App/bin/Release/net10.0/quenmoor
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$app" "$@"
fi
exec "$app" "$@"
