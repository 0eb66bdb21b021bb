#!/usr/bin/env bash
# Builds the small C glue library of the Lua runtime (src/Lua/Native/quenmoor_lua.c and quenmoor_debug.c: the
# API glue and the debugging hooks), then the host's LuaJIT (scripts/build-luajit.sh).
# It is linked against no Lua library: the runtime chosen at start (Lua 5.1 or LuaJIT)
# is loaded globally first and provides the symbols.
set -euo pipefail
cd "$(dirname "$0")/.."
src="src/Lua/Native/quenmoor_lua.c src/Lua/Native/quenmoor_debug.c"
out=src/Lua/Native/bin/libquenmoor_lua.so
mkdir -p "$(dirname "$out")"
if [ ! -f "$out" ] || [ -n "$(find $src -newer "$out")" ]; then
  # The Lua 5.1 headers, wherever the machine keeps them; Debian's folder when pkg-config does not know them.
  lua_cflags=-I/usr/include/lua5.1
  if command -v pkg-config >/dev/null 2>&1; then
    for name in lua5.1 lua-5.1 lua51; do
      if pkg-config --exists "$name"; then lua_cflags=$(pkg-config --cflags "$name"); break; fi
    done
  fi
  # shellcheck disable=SC2086 # the flags are several words
  gcc -O2 -shared -fPIC -std=c99 -Wall -Werror $lua_cflags -o "$out" $src
fi
./scripts/build-luajit.sh
