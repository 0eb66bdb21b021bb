#!/usr/bin/env bash
# Installs what quenmoor needs on a Debian machine, then restores NuGet packages.
# Safe to run again: only missing packages are installed.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  liblua5.1-0 lua5.1 lua-cjson          # Lua 5.1 runtime, luac, Lua CJSON
  lua-check                             # luacheck, the linter the game's scripts are checked with
  liblua5.1-0-dev gcc libc6-dev pkgconf # headers (found through pkg-config) and compiler for the runtime's C glue
  libluajit-5.1-2                       # optional LuaJIT runtime behind the same API
  xvfb xauth                            # window tests on a machine without a display
  xdotool                               # window tests move and press the real pointer
  libgl1 libegl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fonts-noto-cjk                        # Chinese and Latin glyphs for the UI
  nginx-light                           # a stock static server for the delivery tests
  curl ca-certificates
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo_cmd=()
  [ "$(id -u)" -eq 0 ] || sudo_cmd=(sudo)
  export DEBIAN_FRONTEND=noninteractive
  # An nginx that was there before (any package of it) is the machine's own: it is left as it is.
  nginx_was_there=0
  if command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ]; then nginx_was_there=1; fi
  # Other installs may hold the package lock: wait for it rather than fail.
  "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=600 update -qq
  "${sudo_cmd[@]}" apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}"
  # The nginx installed here must not keep a system-wide server running; tests start their own.
  if [ $nginx_was_there -eq 0 ] && [[ " ${missing[*]} " == *" nginx-light "* ]]; then
    if command -v systemctl >/dev/null 2>&1; then "${sudo_cmd[@]}" systemctl disable --now nginx >/dev/null 2>&1 || true; fi
    "${sudo_cmd[@]}" service nginx stop >/dev/null 2>&1 || true
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi

./scripts/build-native.sh
dotnet restore quenmoor.sln --verbosity quiet
