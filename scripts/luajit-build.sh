# Sourced by the scripts that build LuaJIT from its Debian source package: the make settings every LuaJIT the app
# loads is built with, whatever the target (extra words for LuaJIT's src/Makefile, such as XCFLAGS=...).
luajit_make_flags=()

# luajit_linux_area_flags WORKDIR: compiles the machine-code area (src/Lua/Native/luajit_mcode_area.c) into WORKDIR
# and sets luajit_area_flags to the make words for a Linux libluajit.so:
# - the area linked in: the library reserves its machine-code area when it is loaded, and the host's memory limit
#   gates its heap's mappings (see that file);
# - the library's calls to its own C API bound inside it (-fno-semantic-interposition, -Bsymbolic-functions). Built
#   as a shared library, every lua_* call that table.sort, string.gsub and the other library functions make would
#   otherwise go through the PLT, as if another library could replace it: table.sort with a Lua comparator ran 1.7
#   times slower than in the luajit executable, whose copy is linked statically.
luajit_linux_area_flags() {
  gcc -O2 -g -fPIC -std=gnu99 -Wall -Werror -c -o "$1/mcode_area.o" src/Lua/Native/luajit_mcode_area.c
  luajit_area_flags=("XCFLAGS=-fno-semantic-interposition"
    "TARGET_SHLDFLAGS=$1/mcode_area.o -Wl,--wrap=mmap,--wrap=mmap64,--wrap=munmap,--wrap=mremap -Wl,-Bsymbolic-functions")
}

# luajit_mend_source TREE: mends, in an unpacked LuaJIT source tree, what the host meets in Debian's LuaJIT:
# - running out of memory inside a compiled trace (an allocation the memory limit refuses, table.concat's buffer
#   or a table growing) crashed the process. lj_err_mem reads the current frame from L->base, which a trace does
#   not keep up to date; the stack-overflow error beside it already takes the trace's base first, and now so does
#   this one.
luajit_mend_source() {
  local err=$1/src/lj_err.c
  grep -q 'quenmoor: the trace.s base' "$err" && return 0
  perl -0pi -e 's/(LJ_NOINLINE void lj_err_mem\(lua_State \*L\)\n\{\n  if \(L->status == LUA_ERRERR\+1\)[^\n]*\n    lj_vm_unwind_c\(L->cframe, LUA_ERRMEM\);\n)/$1  if (LJ_HASJIT) {  \/* quenmoor: the trace\x27s base *\/\n    TValue *base = tvref(G(L)->jit_base);\n    if (base) L->base = base;\n  }\n/' "$err"
  grep -q 'quenmoor: the trace.s base' "$err" || {
    echo "luajit_mend_source: lj_err_mem in $err is not the one this mend was made for" >&2
    return 1
  }
}
