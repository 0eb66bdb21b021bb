#!/usr/bin/env bash
# Builds the Lua natives a player package carries, for one target, from Debian's source packages:
#   Lua 5.1, LuaJIT, Lua CJSON and the runtime's C glue (src/Lua/Native/quenmoor_lua.c and
#   quenmoor_debug.c).
# usage: scripts/build-lua-natives.sh --target linux-x64|win-x64 --out DIR
# linux-x64 is built with gcc, win-x64 cross-compiled with Debian's mingw-w64. The sources are fetched with
# `apt-get source` into a cache (QUENMOOR_NATIVE_CACHE, default ~/.cache/quenmoor/natives) and the built files are
# kept there under a key of the source versions, the compilers and this script, so a second build copies them.
#
# What the package holds, per target:
#   linux-x64: libluajit-5.1.so.2, liblua5.1.so.0, liblua5.1-cjson.so.0, libquenmoor_lua.so
#   win-x64:   lua51.dll (LuaJIT), lua5.1/lua51.dll (Lua 5.1), cjson.dll, quenmoor_lua.dll
# The CJSON module and the glue take their Lua symbols from whichever runtime the app loaded first: on Linux they
# link against no Lua library; on Windows they import "lua51.dll", which both runtimes are named, so the one
# loaded decides.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
. scripts/luajit-build.sh

target=""
out=""
while [ $# -gt 0 ]; do
  case $1 in
    --target) target=${2:-}; shift 2 ;;
    --out) out=${2:-}; shift 2 ;;
    *) echo "build-lua-natives: unknown argument \"$1\"" >&2; exit 2 ;;
  esac
done
case $target in
  linux-x64) cc=gcc; cross="" ;;
  win-x64) cc=x86_64-w64-mingw32-gcc; cross=x86_64-w64-mingw32- ;;
  *) echo "build-lua-natives: --target must be linux-x64 or win-x64, not \"$target\"" >&2; exit 2 ;;
esac
[ -n "$out" ] || { echo "build-lua-natives: --out DIR is required" >&2; exit 2; }
command -v "$cc" >/dev/null || { echo "build-lua-natives: the compiler $cc is missing (scripts/setup.sh installs it)" >&2; exit 1; }

cache=${QUENMOOR_NATIVE_CACHE:-${XDG_CACHE_HOME:-$HOME/.cache}/quenmoor/natives}
src_root=$cache/src
mkdir -p "$src_root"

# One source tree per Debian source package, unpacked (Debian's patches applied) by apt-get source.
source_dir() {
  local package=$1 version
  version=$(apt-cache showsrc "$package" 2>/dev/null | sed -n "s/^Version: //p" | sed -n 1p)
  [ -n "$version" ] || { echo "build-lua-natives: apt knows no source package \"$package\" (scripts/setup.sh adds the deb-src entry)" >&2; exit 1; }
  local dir=$src_root/$package-$version
  if [ ! -f "$dir/.unpacked" ]; then
    rm -rf "$dir" "$dir.tmp"
    mkdir -p "$dir.tmp"
    (cd "$dir.tmp" && apt-get source -qq "$package" >/dev/null 2>&1) \
      || { echo "build-lua-natives: apt-get source $package failed" >&2; exit 1; }
    local unpacked
    unpacked=$(find "$dir.tmp" -mindepth 1 -maxdepth 1 -type d | sed -n 1p)
    mv "$unpacked" "$dir"
    rm -rf "$dir.tmp"
    touch "$dir/.unpacked"
  fi
  echo "$dir"
}

lua_src=$(source_dir lua5.1)
luajit_src=$(source_dir luajit)
cjson_src=$(source_dir lua-cjson)

key=$( { echo "$target"; basename "$lua_src"; basename "$luajit_src"; basename "$cjson_src"; "$cc" --version | sed -n 1p
         cat "$0" scripts/luajit-build.sh src/Lua/Native/quenmoor_lua.c src/Lua/Native/quenmoor_debug.c src/Lua/Native/luajit_mcode_area.c; } | sha256sum | cut -c1-16)
built=$cache/$target-$key
if [ ! -f "$built/.complete" ]; then
  rm -rf "$built"
  work=$(mktemp -d "$cache/build.XXXXXX")
  trap 'rm -rf "$work"' EXIT
  mkdir -p "$work/out"
  jobs=$(nproc 2>/dev/null || echo 4)
  lua_core=(lapi lcode ldebug ldo ldump lfunc lgc llex lmem lobject lopcodes lparser lstate lstring ltable ltm lundump lvm
            lzio lauxlib lbaselib ldblib liolib lmathlib loslib ltablib lstrlib loadlib linit)
  lua_files=()
  for f in "${lua_core[@]}"; do lua_files+=("$lua_src/src/$f.c"); done
  cjson_files=("$cjson_src/lua_cjson.c" "$cjson_src/strbuf.c" "$cjson_src/fpconv.c")
  # The same glue as scripts/build-native.sh builds: the API glue and the debugging hooks the host calls on close.
  glue_files=(src/Lua/Native/quenmoor_lua.c src/Lua/Native/quenmoor_debug.c)
  cp -r "$luajit_src" "$work/luajit"
  luajit_mend_source "$work/luajit"

  if [ "$target" = linux-x64 ]; then
    gcc -O2 -fPIC -shared -s -DLUA_USE_LINUX -Wl,-soname,liblua5.1.so.0 -o "$work/out/liblua5.1.so.0" "${lua_files[@]}" -lm -ldl
    luajit_linux_area_flags "$work"
    make -s -C "$work/luajit/src" -j"$jobs" BUILDMODE=dynamic "${luajit_make_flags[@]}" "${luajit_area_flags[@]}" >/dev/null
    cp "$work/luajit/src/libluajit.so" "$work/out/libluajit-5.1.so.2"
    strip --strip-unneeded "$work/out/libluajit-5.1.so.2"
    gcc -O2 -fPIC -shared -s -DNDEBUG -I"$lua_src/src" -o "$work/out/liblua5.1-cjson.so.0" "${cjson_files[@]}"
    gcc -O2 -fPIC -shared -s -std=c99 -Wall -Werror -I"$lua_src/src" -o "$work/out/libquenmoor_lua.so" "${glue_files[@]}"
  else
    mkdir -p "$work/out/lua5.1"
    # Both runtimes are "lua51.dll": the glue and CJSON import that name and get whichever the app loaded.
    "$cc" -O2 -shared -s -DLUA_BUILD_AS_DLL -static-libgcc -o "$work/out/lua5.1/lua51.dll" "${lua_files[@]}"
    make -s -C "$work/luajit/src" -j"$jobs" HOST_CC=gcc CROSS="$cross" TARGET_SYS=Windows BUILDMODE=dynamic \
      "${luajit_make_flags[@]}" >/dev/null
    cp "$work/luajit/src/lua51.dll" "$work/out/lua51.dll"
    "${cross}strip" --strip-unneeded "$work/out/lua51.dll"
    "$cc" -O2 -shared -s -DNDEBUG -static-libgcc -I"$lua_src/src" -o "$work/out/cjson.dll" "${cjson_files[@]}" "$work/out/lua51.dll"
    # The debugging hooks' clock is in mingw's thread library, linked in so the package needs no DLL of it.
    "$cc" -O2 -shared -s -std=c99 -Wall -Werror -static-libgcc -I"$lua_src/src" -o "$work/out/quenmoor_lua.dll" \
      "${glue_files[@]}" "$work/out/lua51.dll" -l:libwinpthread.a
  fi
  mv "$work/out" "$built"
  touch "$built/.complete"
fi
mkdir -p "$out"
cp -r "$built"/. "$out"/
rm -f "$out/.complete"
