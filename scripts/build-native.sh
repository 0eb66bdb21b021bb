#!/usr/bin/env bash
# Builds the small C glue library of the Lua runtime (src/Lua/Native/quenmoor_lua.c).
# It is linked against no Lua library: the runtime chosen at start (Lua 5.1 or LuaJIT)
# is loaded globally first and provides the symbols.
set -euo pipefail
cd "$(dirname "$0")/.."
src=src/Lua/Native/quenmoor_lua.c
out=src/Lua/Native/bin/libquenmoor_lua.so
mkdir -p "$(dirname "$out")"
if [ ! -f "$out" ] || [ "$src" -nt "$out" ]; then
  gcc -O2 -shared -fPIC -std=c99 -Wall -Werror -I/usr/include/lua5.1 -o "$out" "$src"
fi
