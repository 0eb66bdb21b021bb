#!/usr/bin/env bash
# Plays the game: builds it and its content, serves the content locally, then opens the window
# (or runs headless with --headless). Any argument is passed to the executable
# (--headless, --frames N, --screenshot PATH, --data-root DIR, --web-url URL, --log PATH, --language NAME).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
for project in src/App/Quenmoor.App.csproj tools/Pack/Quenmoor.Pack.csproj tools/DevServer/Quenmoor.DevServer.csproj; do
  dotnet build "$project" -c Release --no-restore --verbosity quiet
done
app_dir=src/App/bin/Release/net10.0
app=$app_dir/quenmoor
pack=tools/Pack/bin/Release/net10.0/quenmoor-pack
devserver=tools/DevServer/bin/Release/net10.0/quenmoor-devserver

# A development signing key, made once and kept under out/ (never committed): what is published here is signed
# with it and the app trusts it. A game team keeps its real key elsewhere (README, "Signed content").
dev_key=out/dev-signing-key.pem
[ -f "$dev_key" ] || "$pack" keygen --key "$dev_key"
"$pack" build --source game --out out/content
"$pack" publish --content out/content --server out/server --sign-key "$dev_key"
# The app's packaged content folder is <app dir>/content; its settings file gains the public key.
rm -rf "$app_dir/content"
cp -r out/content "$app_dir/content"
public_key=$(tr -d '[:space:]' <"$dev_key.pub")
sed "0,/{/s|{|{\n  \"ContentPublicKey\": \"$public_key\",|" src/ContentFormat/quenmoor.settings.json >"$app_dir/quenmoor.settings.json"

port=8080
if (exec 3<>/dev/tcp/127.0.0.1/$port) 2>/dev/null; then port=0; fi
# The sample game posts its login to 127.0.0.1:7200, whose reply names the game server's port.
web_port=7200
if (exec 3<>/dev/tcp/127.0.0.1/$web_port) 2>/dev/null; then
  echo "run.sh: port $web_port is taken; the sample game's login and chat will not connect" >&2
  web_port=0
fi
log=out/devserver.log
"$devserver" --root out/server --port "$port" --game-port 0 --web-port "$web_port" >"$log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true' EXIT
url=""
for _ in $(seq 1 300); do
  url=$(sed -n 's/^listening on \(http:[^ ]*\)$/\1/p' "$log" | head -n 1)
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$log" >&2; echo "run.sh: the content server did not start" >&2; exit 1; }
  sleep 0.1
done
[ -n "$url" ] || { cat "$log" >&2; echo "run.sh: the content server did not report its address within 30 s" >&2; exit 1; }
echo "content server: $url (log: $log)"

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
args=(--web-url "${url}public/resource/" "$@")
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1920x1080x24" "$app" "${args[@]}"
else
  "$app" "${args[@]}"
fi
