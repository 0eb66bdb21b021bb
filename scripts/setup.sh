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
  luajit                                # plain luajit, the baseline of the Lua benchmarks
  xvfb xauth                            # window tests on a machine without a display
  xdotool                               # window tests move and press the real pointer
  libgl1 libegl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fonts-noto-cjk                        # Chinese and Latin glyphs for the UI
  nginx-light                           # a stock static server for the delivery tests
  curl ca-certificates
  dpkg-dev make zip unzip               # player packages: apt-get source, the native builds, the .zip
  gcc-mingw-w64-x86-64                  # the Windows player's Lua natives, cross-compiled
  wine wine64                           # the Windows package's test
)

# The player packages build Lua from Debian's source packages: apt needs a deb-src entry for them.
# (The whole answer is read first: grep -q ending early would fail the pipe under pipefail.)
have_sources() { local found; found=$(apt-cache showsrc lua5.1 2>/dev/null || true); grep -q '^Version:' <<<"$found"; }
add_sources=0
grep -rqs '^deb-src\|^Types:.*deb-src' /etc/apt/sources.list /etc/apt/sources.list.d/ || add_sources=1

# Node and npm run the debugger's end-to-end test client (tests/Debugger); a machine may have them from elsewhere.
if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then packages+=(nodejs npm); fi

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

sudo_cmd=()
[ "$(id -u)" -eq 0 ] || sudo_cmd=(sudo)
apt_lock=(-o DPkg::Lock::Timeout=600)

if [ $add_sources -eq 1 ]; then
  echo "setup: adding deb-src entries beside the deb entries, for apt-get source"
  {
    for f in /etc/apt/sources.list.d/*.sources; do
      [ -f "$f" ] && sed -n '/^Types:.*\bdeb\b/,/^$/p' "$f" | sed 's/^Types:.*/Types: deb-src/'; echo
    done
  } | "${sudo_cmd[@]}" tee /etc/apt/sources.list.d/quenmoor-deb-src.sources >/dev/null
  if [ -f /etc/apt/sources.list ]; then
    sed -n 's/^deb \(.*\)/deb-src \1/p' /etc/apt/sources.list | "${sudo_cmd[@]}" tee /etc/apt/sources.list.d/quenmoor-deb-src.list >/dev/null
  fi
fi
if ! have_sources; then
  "${sudo_cmd[@]}" apt-get "${apt_lock[@]}" update -qq
  have_sources || { echo "setup: apt knows no source package lua5.1 even with deb-src entries" >&2; exit 1; }
fi

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  # An nginx that was there before (any package of it) is the machine's own: it is left as it is.
  nginx_was_there=0
  if command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ]; then nginx_was_there=1; fi
  # Other installs may hold the package lock: wait for it rather than fail.
  "${sudo_cmd[@]}" apt-get "${apt_lock[@]}" update -qq
  "${sudo_cmd[@]}" apt-get "${apt_lock[@]}" install -y -qq --no-install-recommends "${missing[@]}"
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
# The debug-adapter test client from the npm registry, at the versions package-lock.json pins.
if [ ! -d tests/Debugger/node_modules/@vscode/debugadapter-testsupport ] || [ tests/Debugger/package-lock.json -nt tests/Debugger/node_modules ]; then
  npm ci --prefix tests/Debugger --no-audit --no-fund --loglevel=error
fi
