#!/usr/bin/env bash
# Builds LuaJIT from Debian's source package with what a .NET host needs, into src/Lua/Native/bin:
#   libluajit-5.1.so.2  Debian's own build (make amalg, its patches applied), plus one object of ours,
#                       src/Lua/Native/luajit_mcode_area.c, linked in with -Wl,--wrap=mmap,--wrap=mmap64,--wrap=munmap,--wrap=mremap:
#                       the library reserves its machine-code area when it is loaded, within the +-1 GB its
#                       traces must lie in, so the JIT never finds that window full of the runtime's heap; and the
#                       host's memory limit gates the heap's mappings there, so LuaJIT's allocator runs unwrapped.
#   jit/*.lua           LuaJIT's own Lua modules of the same build (jit.v writes the JIT's verbose log).
# The settings every build of LuaJIT shares live in scripts/luajit-build.sh (the player packages' build uses them too).
# LUAJIT_MAKE_FLAGS (extra make arguments for this build only); LUAJIT_SOURCE
# (an unpacked source tree to use instead of fetching one); LUAJIT_OUT (output folder).
# Fetching the source needs a deb-src entry; scripts/setup.sh adds one when the machine has none.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=${LUAJIT_OUT:-$root/src/Lua/Native/bin}
lib=$out/libluajit-5.1.so.2
area=$root/src/Lua/Native/luajit_mcode_area.c
if [ -f "$lib" ] && [ "$lib" -nt "$area" ] && [ "$lib" -nt "$0" ] && [ "$lib" -nt scripts/luajit-build.sh ]; then exit 0; fi

work=$(mktemp -d "${TMPDIR:-/tmp}/quenmoor-luajit.XXXXXX")
trap 'rm -rf "$work"' EXIT
if [ -n "${LUAJIT_SOURCE:-}" ]; then
  cp -r "$LUAJIT_SOURCE" "$work/src-tree"
  tree=$work/src-tree
else
  (cd "$work" && apt-get source -qq luajit >/dev/null 2>"$work/apt-source.log") || {
    cat "$work/apt-source.log" >&2
    echo "build-luajit: apt-get source luajit failed (is there a deb-src entry? scripts/setup.sh adds one)" >&2
    exit 1
  }
  tree=$(find "$work" -maxdepth 1 -mindepth 1 -type d -name 'luajit-*' | head -n 1)
fi
[ -f "$tree/src/Makefile" ] || { echo "build-luajit: no LuaJIT source tree in $tree" >&2; exit 1; }

make -C "$tree" clean >/dev/null
. scripts/luajit-build.sh
luajit_mend_source "$tree"
luajit_linux_area_flags "$work"
# The flags Debian's rules pass, then the shared settings; the area only reaches the shared library's link.
# shellcheck disable=SC2086 # extra make arguments are several words
make -C "$tree" -j"$(nproc)" amalg PREFIX=/usr Q= E=@: \
  "${luajit_make_flags[@]}" "${luajit_area_flags[@]}" ${LUAJIT_MAKE_FLAGS:-} >"$work/make.log" 2>&1 || {
  tail -n 30 "$work/make.log" >&2
  echo "build-luajit: make failed" >&2
  exit 1
}
# (grep reads all of nm's output: with -q, nm could die of SIGPIPE and pipefail fail the check.)
nm -D "$tree/src/libluajit.so" | grep -c ' T quenmoor_mcode_reserved$\| T quenmoor_set_map_gate$' | grep -qx 2 || {
  echo "build-luajit: the machine-code area did not reach the library" >&2
  exit 1
}
mkdir -p "$out/jit"
cp "$tree"/src/jit/*.lua "$out/jit/"
cp "$tree/src/libluajit.so" "$lib.tmp"
mv "$lib.tmp" "$lib"
echo "build-luajit: $lib"
