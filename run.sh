#!/usr/bin/env bash
# Plays the game: builds it and its content, serves the content locally, then opens the window
# (or runs headless with --headless). Any argument but --watch, --keep-data and --debug is passed to the executable
# (./run.sh --help lists them).
# --debug: the game waits for a Lua debugger on 127.0.0.1:4711 (QUENMOOR_DEBUG_PORT chooses another port)
# before its first script runs; the game's sources are the files under the game folder's lua/.
# --watch: every change under the game folder is packed and published to the local content server, and the
# game restarts into its update, which downloads and verifies the changed files.
# --keep-data: the game's writable data folder is the last run's, carried over into this run (without it every run
# starts on a data folder of its own inside its run folder; --data-root DIR picks one outright).
# QUENMOOR_GAME (default game) and QUENMOOR_OUT (default out) choose the game folder and the output folder;
# QUENMOOR_NO_BUILD=1 skips the set-up and the builds (for tests that have built everything already).
set -euo pipefail
cd "$(dirname "$0")"
. scripts/software-gl.sh
keep_runs=5
for a in "$@"; do
  if [ "$a" = "--help" ] || [ "$a" = "-h" ]; then
    echo "usage: ./run.sh [--watch] [--keep-data] [--debug] [OPTION]..."
    echo "Builds the app and the sample game's content, serves it on 127.0.0.1 (content server on 8080 or a free"
    echo "port; game server, web service and ad service on free ports) and plays it. With --watch, a change saved"
    echo "under game/ is packed, published and reaches the game, which restarts into its update. Each run keeps its"
    echo "files in out/run.XXXXXX/, the game's data folder too (data/); --keep-data carries the last run's data"
    echo "folder over instead of starting afresh, and --data-root DIR uses DIR. The last $keep_runs run folders are"
    echo "kept. With --debug, the game waits for a Lua debugger on 127.0.0.1:4711 (QUENMOOR_DEBUG_PORT) before its"
    echo "first script runs (the editor's launch configuration is in game/.vscode/launch.json). The other options"
    echo "go to the executable:"
    echo
    cat src/App/help.txt
    exit 0
  fi
done
game=${QUENMOOR_GAME:-game}
out=${QUENMOOR_OUT:-out}
if [ "${QUENMOOR_NO_BUILD:-0}" != 1 ]; then
  ./scripts/setup.sh
  # One build of the solution: the app, the content pipeline and the content server come out of it together.
  dotnet build quenmoor.sln -c Release --no-restore --verbosity quiet
fi
app_dir=src/App/bin/Release/net10.0
pack=tools/Pack/bin/Release/net10.0/quenmoor-pack
devserver=tools/DevServer/bin/Release/net10.0/quenmoor-devserver

watch=0
keep_data=0
data_given=0
pass=()
for a in "$@"; do
  case "$a" in
    --watch) watch=1 ;;
    --keep-data) keep_data=1 ;;
    --debug) pass+=(--debug-port "${QUENMOOR_DEBUG_PORT:-4711}" --debug-wait --debug-lua-root "$(cd "$game" && pwd)/lua") ;;
    *) [ "$a" = "--data-root" ] && data_given=1; pass+=("$a") ;;
  esac
done
if [ $keep_data -eq 1 ] && [ $data_given -eq 1 ]; then
  echo "run.sh: --keep-data and --data-root both choose the data folder; give one of them" >&2
  exit 2
fi

# A development signing key, made once and kept under out/ (never committed): what is published here is signed
# with it and the app trusts it. A game team keeps its real key elsewhere (README, "Signed content").
mkdir -p "$out"
dev_key=$out/dev-signing-key.pem
[ -f "$dev_key" ] || "$pack" keygen --key "$dev_key"
# Each run has its own content, server tree, app copy, server log and data folder, so two runs at once do not meet.
work=$(mktemp -d "$(cd "$out" && pwd)/run.XXXXXX")
# Held while this run (and the game it starts, which inherits it) lives: a run folder in use is never pruned or
# robbed of its data folder by another run.
exec 8>"$work/.in-use"
flock -n 8
data=$work/data
if [ $keep_data -eq 1 ]; then
  last=""
  while IFS= read -r d; do
    [ "$d" != "$work" ] && [ -d "$d/data" ] && { last=$d; break; }
  done < <(ls -1dt "$(cd "$out" && pwd)"/run.* 2>/dev/null)
  if [ -z "$last" ]; then
    echo "run.sh: --keep-data: no earlier run left a data folder; this run starts with a new one"
  elif ! flock -n "$last/.in-use" mv "$last/data" "$data"; then
    echo "run.sh: --keep-data: the last run's data folder ($last/data) is in use by a run still going" >&2
    exit 2
  else
    echo "run.sh: the game's data folder is the last run's, now $data"
  fi
fi
# Old run folders go, the last few stay (their logs and data folders); one still in use stays whatever its age.
while IFS= read -r d; do
  flock -n "$d/.in-use" rm -rf "$d" || true
done < <(ls -1dt "$(cd "$out" && pwd)"/run.* 2>/dev/null | tail -n +$((keep_runs + 1)))
server_pid=""
app_pid=""
stop_app() {
  [ -n "$app_pid" ] || return 0
  # The game runs in its own process group (with Xvfb when there is no display): end all of it.
  kill -TERM -- "-$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
}
cleanup() {
  stop_app
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work/app" "$work/content" "$work/server"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
publish() {
  "$pack" build --source "$game" --out "$work/content"
  "$pack" publish --content "$work/content" --server "$work/server" --sign-key "$dev_key"
}
publish
# The app's packaged content folder is <app dir>/content; its settings file gains the public key, and the sample
# game copies several files a frame on a first start and downloads four files at once.
cp -r "$app_dir" "$work/app"
rm -rf "$work/app/content"
cp -r "$work/content" "$work/app/content"
public_key=$(tr -d '[:space:]' <"$dev_key.pub")
sed "0,/{/s|{|{\n  \"ContentPublicKey\": \"$public_key\",\n  \"ExtractFrameBudgetMs\": 8,\n  \"ParallelDownloads\": 4,|" \
  src/ContentFormat/quenmoor.settings.json >"$work/app/quenmoor.settings.json"
app=$work/app/quenmoor

log=$work/devserver.log
# start_servers PORT: starts the dev servers with the content server on PORT; 0 once they report their addresses,
# 1 when they ended first (their log says why).
start_servers() {
  # Made here, not by the background redirect: the loop below may read it before the server's process opens it.
  : >"$log"
  "$devserver" --root "$work/server" --port "$1" --game-port 0 --web-port 0 --ad-port 0 >"$log" 2>&1 &
  server_pid=$!
  url=""
  web=""
  ads=""
  for _ in $(seq 1 300); do
    url=$(sed -n 's/^listening on \(http:[^ ]*\)$/\1/p' "$log" | head -n 1)
    web=$(sed -n 's/^web service on \(http:[^ ]*\)$/\1/p' "$log" | head -n 1)
    ads=$(sed -n 's/^ad service on \(http:[^ ]*\)$/\1/p' "$log" | head -n 1)
    [ -n "$url" ] && [ -n "$web" ] && [ -n "$ads" ] && return 0
    kill -0 "$server_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 0
}
# 8080 when it is free; another run may take it between the look and the bind, so a refused bind takes a free port.
port=8080
if (exec 3<>/dev/tcp/127.0.0.1/$port) 2>/dev/null; then port=0; fi
if ! start_servers "$port"; then
  if [ "$port" != 0 ] && grep -q "address already in use" "$log"; then start_servers 0 || true; fi
  kill -0 "$server_pid" 2>/dev/null || { cat "$log" >&2; echo "run.sh: the dev servers did not start" >&2; exit 1; }
fi
[ -n "$url" ] && [ -n "$web" ] && [ -n "$ads" ] || { cat "$log" >&2; echo "run.sh: the dev servers did not report their addresses within 30 s" >&2; exit 1; }
echo "content server: $url, web service: $web, ad service: $ads (log: $log)"
# The desktop ad SDK loads from this run's ad service.
sed -i "s|\"AdServiceUrl\": \"[^\"]*\"|\"AdServiceUrl\": \"$ads\"|" "$work/app/quenmoor.settings.json"
# The sample game logs in here; the login's reply names the game server's port.
export QUENMOOR_GAME_WEB_URL="$web"

headless=0
for a in "${pass[@]}"; do [ "$a" = "--headless" ] && headless=1; done
args=(--web-url "${url}public/resource/" "${pass[@]}")
[ $data_given -eq 1 ] || args+=(--data-root "$data")
run_app() {
  if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    "${software_gl[@]}" xvfb-run -a -s "-screen 0 1920x1080x24" "$app" "$@"
  else
    "$app" "$@"
  fi
}

# The game runs in the background in its own process group, so a TERM or INT to this script reaches the traps at
# once (bash runs them only after a foreground child ends) and stop_app ends the game with its Xvfb.
start_app() {
  setsid bash -c "$(declare -f run_app); headless=$headless app='$app'; run_app \"\$@\"" run_app "${args[@]}" &
  app_pid=$!
}

if [ $watch -eq 0 ]; then
  start_app
  status=0
  wait "$app_pid" || status=$?
  app_pid=""
  exit $status
fi

# Watching: the restarted game finds the new files list, so nobody has to press its confirmation.
args+=(--accept-updates)
stamp=$work/.watch-stamp
touch "$stamp"
broken=0
start_app
echo "run.sh: watching $game for changes"
while true; do
  if ! kill -0 "$app_pid" 2>/dev/null; then
    wait "$app_pid" 2>/dev/null || true
    app_pid=""
    echo "run.sh: the game quit; watching stopped"
    exit 0
  fi
  if [ -n "$(find "$game" -newer "$stamp" -type f -print -quit)" ]; then
    touch "$stamp"
    # Packed first, and published only when that worked: a function's status is not checked under `if` (set -e
    # does not apply there), so each step is tested on its own. The pipeline's error names the file and line.
    if ! "$pack" build --source "$game" --out "$work/content" >"$work/watch-pack.log" 2>&1; then
      broken=1
      echo "run.sh: $(date +%T) the change does not build; nothing was published and the game keeps its content:" >&2
      sed 's/^/  /' "$work/watch-pack.log" >&2
    elif ! "$pack" publish --content "$work/content" --server "$work/server" --sign-key "$dev_key" >>"$work/watch-pack.log" 2>&1; then
      broken=1
      echo "run.sh: $(date +%T) the change built but could not be published; the game keeps its content:" >&2
      sed 's/^/  /' "$work/watch-pack.log" >&2
    else
      if [ $broken -eq 1 ]; then echo "run.sh: $(date +%T) the game builds again"; fi
      broken=0
      echo "run.sh: $(date +%T) published the change; the game restarts into its update"
      stop_app
      start_app
    fi
  fi
  sleep 0.1
done
