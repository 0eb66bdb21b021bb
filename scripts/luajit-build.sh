# Sourced by the scripts that build LuaJIT from its Debian source package: the make settings every LuaJIT the app
# loads is built with, whatever the target (extra words for LuaJIT's src/Makefile, such as XCFLAGS=...).
luajit_make_flags=()

# luajit_linux_area_flags WORKDIR: compiles the machine-code area (src/Lua/Native/luajit_mcode_area.c) into WORKDIR
# and sets luajit_area_flags to the make words for a Linux libluajit.so:
# - the area linked in: the library reserves its machine-code area when it is loaded (see that file);
# - the library's calls to its own C API bound inside it (-fno-semantic-interposition, -Bsymbolic-functions). Built
#   as a shared library, every lua_* call that table.sort, string.gsub and the other library functions make would
#   otherwise go through the PLT, as if another library could replace it: table.sort with a Lua comparator ran 1.7
#   times slower than in the luajit executable, whose copy is linked statically.
luajit_linux_area_flags() {
  gcc -O2 -g -fPIC -std=gnu99 -Wall -Werror -c -o "$1/mcode_area.o" src/Lua/Native/luajit_mcode_area.c
  luajit_area_flags=("XCFLAGS=-fno-semantic-interposition"
    "TARGET_SHLDFLAGS=$1/mcode_area.o -Wl,--wrap=mmap,--wrap=mmap64,--wrap=munmap -Wl,-Bsymbolic-functions")
}
